using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Gameplay;

namespace Quorvia.Progression;

// The currencies, experience and songs: every change goes through the profile and is saved.
public sealed partial class ProfileManager
{
    private UserScore? m_userScore;
    private List<string>? m_defaultSongs;

    // ---- currencies ----
    // Each amount is committed to the profile at once (posted and saved), so overlapping or
    // interrupted counts never lose one; only the number shown counts up to it.

    public void AddDiamond(int value) => AddCounted(ProfileCurrency.Diamond, value);
    public void AddCoin(int value) => AddCounted(ProfileCurrency.Coin, value);
    public void AddLife(int value) => AddCounted(ProfileCurrency.Life, value);

    /// <summary>The stored amount of a currency.</summary>
    public int Stored(ProfileCurrency c) => c switch { ProfileCurrency.Diamond => Diamond, ProfileCurrency.Coin => Coin, _ => Life };

    private void Store(ProfileCurrency c, int value)
    {
        switch (c)
        {
            case ProfileCurrency.Diamond: Diamond = value; break;
            case ProfileCurrency.Coin: Coin = value; break;
            default: Life = value; break;
        }
    }

    private void AddCounted(ProfileCurrency c, int amount)
    {
        if (amount == 0) return;
        if (amount > 0) PlaySound(c switch { ProfileCurrency.Diamond => SOUND_DIAMOND, ProfileCurrency.Coin => SOUND_COIN, _ => SOUND_LIFE });
        var countUp = CountUp;
        countUp?.BeforeAdd(c);
        Store(c, Stored(c) + amount);
        countUp?.AfterAdd(c);
    }

    // ---- experience ----

    /// <summary>
    /// Adds experience; returns the levels reached, in order. The coins and diamonds of each level
    /// reached are paid here, in the same save as the level itself, so no quit or crash can keep
    /// the level and lose its reward, or pay it twice; the level-up popup only shows them.
    /// </summary>
    public List<int> AddExpForUser(int expAdd)
    {
        var reached = new List<int>();
        if (expAdd > 0)
        {
            var gm = GameManager.Instance;
            var row = gm.GetConfigUserByLevel(Level);
            if (row == null) return reached;
            Commit(() =>
            {
                M.currentEXP += expAdd;
                while (row != null && row.ExpNeedtoNextLevel > 0 && M.currentEXP >= row.ExpNeedtoNextLevel)
                {
                    M.currentEXP -= row.ExpNeedtoNextLevel;
                    Level = Level + 1;
                    row = gm.GetConfigUserByLevel(Level);
                    reached.Add(Level);
                    if (row == null) continue;
                    AddDiamond(row.RewardDiamond);
                    AddCoin(row.RewardCoin);
                }
                Changed();
            });
        }
        this.PostEvent(EventID.ExpChanged);
        return reached;
    }

    // ---- songs ----

    public bool IsOwnSong(SongDataModel song)
    {
        if ((song.Type == 1 || song.Type == 3) && song.LvToUnlock <= Level) return true;
        if (song.Type == 1) return isDefaultSong(song.Name);
        return M.listSongBought.Contains(song.Name) || isDefaultSong(song.Name);
    }

    public bool isDefaultSong(string Name)
    {
        if (m_defaultSongs == null)
        {
            m_defaultSongs = new();
            foreach (var entry in ORV.StaticsString.LOCAL_SONGs)
            {
                var pieces = entry.Split('-');
                if (pieces.Length >= 2) m_defaultSongs.Add(pieces[1].Trim());
            }
        }
        return m_defaultSongs.Contains(Name);
    }

    public bool BoughtSong(SongDataModel song)
    {
        Engine.Debug.Log($"diamond to unlock {song.DiamondToUnlock} diamond {Diamond} song.DiamondToUnlock {song.DiamondToUnlock} type {song.Type}");
        if (song.Type != 2) return false;
        if (song.DiamondToUnlock > 0 && Diamond >= song.DiamondToUnlock)
        {
            M.listSongBought.Add(song.Name);
            AddDiamond(-song.DiamondToUnlock);
            LogAchievementProperty(ACHIEVEMENT_UNLOCK_SONG, 1, true);
            return true;
        }
        if (song.CoinToUnlock > 0 && Coin >= song.CoinToUnlock)
        {
            M.listSongBought.Add(song.Name);
            AddCoin(-song.CoinToUnlock);
            LogAchievementProperty(ACHIEVEMENT_UNLOCK_SONG, 1, true);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Records a played song as the player's own (an advert trial keeps it unlocked). Each name
    /// is kept once, so the unlocked count stays the number of songs.
    /// </summary>
    public bool AddSongBought(SongDataModel song)
    {
        if (M.listSongBought.Contains(song.Name)) return false;
        M.listSongBought.Add(song.Name);
        Changed();
        return true;
    }

    public bool IsFavoriteSong(SongDataModel song) => M.listSongFavorite.Contains(song.Name);

    /// <summary>Toggles a favourite; true when the song is now one.</summary>
    public bool AddSongFavorite(SongDataModel song)
    {
        bool now = !M.listSongFavorite.Remove(song.Name);
        if (now) M.listSongFavorite.Add(song.Name);
        Changed();
        return now;
    }

    /// <summary>Stores the best results of the current song (the caller passes the better values per column).</summary>
    public void UpdateSongScore(SongItemModel song)
    {
        var name = RunEnvironment.CurrentSong?.Name ?? song.itemName;
        var list = M.listHightScore;
        int i = list.FindIndex(s => s.itemName == name);
        if (i >= 0) list[i] = song;
        else list.Add(song);
        Changed();
    }

    public UserScore GetUserScore()
    {
        m_userScore ??= new UserScore();
        var user = CurrentUser;
        m_userScore.Id = Cloud.SocialUserId ?? "";
        m_userScore.Name = user != null ? user.DisplayName : "Me";
        m_userScore.Level = Level;
        int crowns = 0, stars = 0;
        foreach (var s in M.listHightScore) { crowns += s.highestCrown; stars += s.highestStar; }
        m_userScore.Crown = crowns;
        m_userScore.Star = stars;
        return m_userScore;
    }
}
