using System.Numerics;

namespace Quorvia.Gameplay;

/// <summary>What a run plays: a catalogue song, or one the player uploaded. The other two are never entered.</summary>
public enum PlayMode { Normal = 0, Online = 1, SongUpload = 2, ChallengeScore = 3 }

/// <summary>Auto: tiles sound by themselves as they reach their height; Normal: the player's taps mark them.</summary>
public enum ListenMode { Auto = 0, Normal = 1 }

public enum ScoreType { Score = 0, Star = 1, Crown = 2 }

public enum BonusType { Gift = 0, Diamond = 1 }

public enum EffectHit { None = 0, Broken = 1, MusicNote = 2, CircleHit = 3 }
