using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Progression;
using Quorvia.Tests.Core;
using Quorvia.Tests.Online;
using Quorvia.UI;
using Quorvia.Boot;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Flow;

/// <summary>Starting catalogue songs in the whole booted game, with the song server on loopback.</summary>
public class SongDownloadFlowTests : OnlineTest
{
    private readonly LoopbackHttp m_server = new();

    public SongDownloadFlowTests()
    {
        BootToHome();
        CloseHomePopups();
        // The boot points the download service at the configuration's storage server.
        StorageManager.Instance.storageController.SetUp(m_server.BaseAddress + "/files");
        ProfileManager.Instance.Life = 5;
    }

    public override void Dispose()
    {
        m_server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_song_whose_file_name_leaves_the_music_folder_says_it_cannot_be_downloaded_and_costs_no_life()
    {
        var song = new SongDataModel { ID = 90, Name = "x", Author = "../../..", IsMusic = true, Type = 2 };
        for (int attempt = 0; attempt < 2; attempt++)
        {
            FlowHooks.PlaySong(song); // what a song row does once the lives check has passed
            host.RunFrames(3);

            var notice = UIPopUpManager.Instance.listPopUp.OfType<UIPopUpNotificationBase>().Single(p => p.gameObject.activeSelf);
            Assert.Equal(GameText.Get("SONG_CANNOT_DOWNLOAD"), notice.txtDescription.text);
            Assert.DoesNotContain("connection", notice.txtDescription.text, StringComparison.OrdinalIgnoreCase);
            Assert.Equal("Home", ActiveScene);
            Assert.Equal(5, ProfileManager.Instance.Life);
            Click("btnConfirm");
            host.RunFrames(30);
        }
        Assert.Empty(m_server.Paths);
    }

    [Fact]
    public void Cancel_on_a_stalled_download_returns_to_the_scene_before_at_once()
    {
        var bundle = AmazonStorageController.FindBundleRoot()!;
        var song = GameManager.Instance.StoreData.listAllSongs.First(s => s.Type != 3
            && File.Exists(Path.Combine(bundle, "storage", "Music", s.Author + " - " + s.Name + ".json")));
        var name = song.Author + " - " + song.Name;
        // The chart comes; the audio's server takes the request and never writes a byte.
        m_server.MapFile("/files/Music/" + name + ".json", File.ReadAllBytes(Path.Combine(bundle, "storage", "Music", name + ".json")));
        m_server.MapStall("/files/Music/" + name + ".mp3");

        FlowHooks.PlaySong(song);
        Until(() => ActiveScene == LoadingSceneController.NAME && Visible("btnCancelDownload"), "the download's cancel button");
        Until(() => m_server.Paths.Contains("/files/Music/" + name + ".mp3"), "the audio request");

        Click("btnCancelDownload");
        host.RunFrames(2);
        Assert.Equal("Home", ActiveScene);

        Until(() => Logged("Request Aborted!"), "the aborted download");
        Assert.False(File.Exists(Path.Combine(dataFolder, "Music", name + ".mp3")));
        // The chart's download was not the one cancelled: once it is in, no partial file is left.
        Until(() => File.Exists(Path.Combine(dataFolder, "Music", name + ".json")), "the chart");
        var partials = DownloadBody.FolderOf(dataFolder);
        Assert.True(!Directory.Exists(partials) || Directory.GetFiles(partials).Length == 0);
    }
}
