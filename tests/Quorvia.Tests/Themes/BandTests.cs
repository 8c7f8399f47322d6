/*
 * Checks how the music band in force is chosen and shown. DataMusicBand is a shared singleton, so
 * most tests fetch it through Band(), which initialises it again, then change the band by artist
 * name and compare CurrentBand and the picture paths built from its key. Other tests cover the
 * disc lookup by artist, a display attached to an image, and the route from
 * GameManager.changeListBand once the theme services are connected.
 */
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.Tests.TestSupport;
using Quorvia.Skins;
using Quorvia.UI.Appearance;
using Quorvia.Boot;

namespace Quorvia.Tests.Themes;

public class BandTests : EngineTest
{
    /// <summary>
    /// Initialize sets the starting band from the profile, so a test that needs another start has
    /// to store its number before calling this.
    /// </summary>
    private DataMusicBand Band()
    {
        var band = DataMusicBand.Instance;
        band.Initialize();
        return band;
    }

    /// <summary>
    /// Case and spaces are ignored, and the artist has to lie within a band's key, not the other
    /// way round. "Moon" lies within "moonrabbit" and matches, while "Byeolbit feat. Star Lune" is
    /// longer than the keys it mentions and matches none.
    /// </summary>
    public static TheoryData<string, string> Artists => new()
    {
        // artist of the song started after "Crystal Wave", band in force afterwards
        { "NEON BLOOM", "neonbloom" },
        { "Star Lune", "starlune" },
        { "star  LUNE", "starlune" },
        { " HANEUL ", "haneul" },
        { "VelvetNova", "velvetnova" },
        { "Moon", "moonrabbit" },                      // part of a key is enough
        { "Byeolbit feat. Star Lune", "crystalwave" }, // extra words: no band, nothing changes
        { "Unknown Idol", "crystalwave" },
        { "", "crystalwave" },
        { "   ", "crystalwave" },
    };

    [Theory]
    [MemberData(nameof(Artists))]
    public void Starting_a_song_switches_the_band_to_its_artist(string artist, string expected)
    {
        var band = Band();
        Assert.Equal("neonbloom", band.CurrentBand);
        // Moving off the starting band first makes both outcomes visible: "NEON BLOOM" has to
        // switch back, and an artist without a band has to leave "crystalwave" in place.
        band.ChangeListBand("Crystal Wave");
        band.ChangeListBand(artist);
        Assert.Equal(expected, band.CurrentBand);
        Assert.Equal("Band/Avatar_music-band/" + expected + "_ava", band.avatarIcon);
        Assert.Equal("Band/CD_music-band/" + expected + "_icon", band.cdIcon);
        Assert.Equal("Band/TopPanel_music-band/" + expected + "_top_panel", band.IconOf(TypeIconBand.PANEL));
    }

    [Theory]
    [InlineData(4, "byeolbit")]
    [InlineData(42, "neonbloom")] // a profile synced from elsewhere with a number out of range
    [InlineData(-1, "neonbloom")]
    public void The_start_follows_the_profile_and_the_same_key_again_is_only_logged(int saved, string expected)
    {
        ProfileManager.UserDataModel.IdCurrentBand = saved;
        var band = Band();
        Assert.Equal(expected, band.CurrentBand);
        band.ChangeListBand(expected);
        band.ChangeListBand("HANEUL");
        var texts = log.Select(l => l.text).ToList();
        Assert.Contains("The same band!!!", texts);
        Assert.Contains("The them band to HANEUL!!!", texts);
    }

    [Fact]
    public void Discs_by_artist_are_cached_and_an_artist_of_no_band_gets_the_default_each_time()
    {
        Assert.Equal("Band/CD_music-band/moonrabbit_icon", DataMusicBand.LoadCD("Moon Rabbit"));
        Assert.Equal("Band/CD_music-band/moonrabbit_icon", DataMusicBand.Instance.dicCDs["Moon Rabbit"]);
        Assert.Equal("Band/CD_music-band/crystalwave_icon", DataMusicBand.LoadCD("crystal wave"));

        foreach (var stranger in new[] { "Moon Rabbit feat. HANEUL", "", "Somebody" })
        {
            // A stranger's default is returned without being stored under its name, so the
            // dictionary holds no entry for it after the lookup.
            Assert.Equal(DataMusicBand.DEFAULT_CD, DataMusicBand.LoadCD(stranger));
            Assert.False(DataMusicBand.Instance.dicCDs.ContainsKey(stranger));
        }
        Assert.True(Resources.Exists(DataMusicBand.DEFAULT_CD, ".png"));
        // Every band has its three pictures.
        foreach (var key in DataMusicBand.listBands)
            foreach (var picture in new[] { DataMusicBand.AVATAR_FOLDER + key + "_ava", DataMusicBand.CD_FOLDER + key + "_icon", DataMusicBand.TOP_PANEL_FOLDER + key + "_top_panel" })
                Assert.True(Resources.Exists(picture, ".png"), picture);
    }

    [Fact]
    public void A_band_display_shows_the_current_band_when_shown_and_on_a_change()
    {
        OpenScene("Home");
        var band = Band();
        var img = new GameObject("imgAvatar").AddComponent<Image>();
        var gui = GUIDataMusicBand.Attach(img, TypeIconBand.AVATAR);
        Assert.Equal("Band/Avatar_music-band/neonbloom_ava", img.sprite);

        band.ChangeListBand("Velvet Nova");
        // The picture is compared only after this event, which follows the band change.
        DataMusicBand.RaiseChangeMusicData();
        Assert.Equal("Band/Avatar_music-band/velvetnova_ava", img.sprite);

        // While hidden, the display ignores the event and keeps the old picture; being shown again
        // makes it catch up with the band chosen meanwhile.
        gui.gameObject.SetActive(false);
        band.ChangeListBand("HANEUL");
        DataMusicBand.RaiseChangeMusicData();
        Assert.Equal("Band/Avatar_music-band/velvetnova_ava", img.sprite);
        gui.gameObject.SetActive(true);
        Assert.Equal("Band/Avatar_music-band/haneul_ava", img.sprite);
    }

    [Fact]
    public void The_song_start_switches_the_band_once_the_services_are_connected()
    {
        // The connection is held in static state, so the finally block resets it even when an
        // assertion fails; otherwise it would carry over into later tests.
        ThemeServices.Connect();
        try
        {
            DataMusicBand.Instance.Initialize();
            GameManager.changeListBand("Moon Rabbit");
            Assert.Equal("moonrabbit", DataMusicBand.Instance.CurrentBand);
        }
        finally { GameInitializer.ResetServices(); }
    }
}
