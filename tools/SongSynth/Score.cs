namespace SongSynth;

public enum DrumKind { Kick, Snare, Clap, HatClosed, HatOpen, Shaker, TomHigh, TomMid, TomLow, Crash }

/// <summary>One note of the lead line: the tiles follow these. Two pitches make a dual tile, a fill count a big tile.</summary>
public sealed class LeadNote
{
    public double Beat;          // onset in beats from the song start
    public double Len;           // sounding length in beats
    public List<int> Midi = new();
    public float Vel = 0.9f;
    public int FillCount;        // > 0: the drum fill that starts on this note, tapped as a big tile
}

public readonly record struct PitchedNote(double Beat, double Len, int Midi, float Vel);
public readonly record struct ChordEvent(double Beat, double Len, int[] Midi);
public readonly record struct DrumHit(double Beat, DrumKind Kind, float Vel);
/// <summary>A section of the song's form; Kind is its letter in <see cref="SongDef.Form"/>.</summary>
public readonly record struct Section(string Name, double StartBeat, int Bars, char Kind)
{
    public double EndBeat => StartBeat + 4 * Bars;
}

public sealed class Score
{
    public double Bpm;
    public double LeadInSec = 0.2;
    public double TotalBeats;
    public double GridBeats;
    public List<LeadNote> Lead = new();
    public List<PitchedNote> LeadDouble = new();
    public List<PitchedNote> Bass = new();
    public List<ChordEvent> Chords = new();
    public List<DrumHit> Drums = new();
    public List<Section> Sections = new();
    public double BeatSec => 60.0 / Bpm;
    public double SecondsAt(double beat) => SampleAt(beat) / (double)StereoBuffer.SR;
    /// <summary>Sample index of a beat position: the one clock both the renderer and the chart use.</summary>
    public int SampleAt(double beat) => (int)Math.Round((LeadInSec + beat * BeatSec) * StereoBuffer.SR);
}
