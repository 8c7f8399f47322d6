using System.Runtime.CompilerServices;
using Quorvia.Audio;

namespace Quorvia.Tests.Audio;

/// <summary>
/// The MP3 timing reader on small files made by lame 3.100 from a 0.5 s mono click at 44.1 kHz:
/// "click_lame.mp3" (64 kb/s, Info frame with the LAME extension), "click_untagged.mp3" (the same
/// with -t: no Info frame), "click_22k.mp3" (32 kb/s at 22.05 kHz, MPEG-2: its first frame is too
/// small for an Info frame).
/// </summary>
public class Mp3InfoTests
{
    /// <summary>A file beside this source (the fixtures are not copied to the build output).</summary>
    private static string Fixture(string name, [CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "fixtures", name);

    public static TheoryData<string, int, int, bool, int?, int?, int> Files => new()
    {
        // file, rate, samples per frame, Info frame, encoder delay, padding, leading samples
        { "click_lame.mp3", 44100, 1152, true, 576, 1566, 1152 + 576 + 529 },
        { "click_untagged.mp3", 44100, 1152, false, null, null, 576 + 529 },
        { "click_22k.mp3", 22050, 576, false, null, null, 576 + 529 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Reads_the_timing_lame_wrote(string file, int rate, int spf, bool info, int? delay, int? padding, int leading)
    {
        var m = Mp3Info.Read(Fixture(file))!;
        Assert.Equal(rate, m.SampleRate);
        Assert.Equal(spf, m.SamplesPerFrame);
        Assert.Equal(1, m.Channels);
        Assert.Equal(info, m.HasInfoFrame);
        Assert.Equal(delay, m.EncoderDelay);
        Assert.Equal(padding, m.EncoderPadding);
        Assert.Equal(leading, m.LeadingSamples);
        // The source's 0.5 s is all there (exactly, when the padding is known).
        Assert.InRange(m.SongSeconds, 0.5, padding == null ? 0.5 + 2.0 * spf / rate : 0.5);
    }

    [Fact]
    public void The_frame_count_matches_the_decoded_length()
    {
        var m = Mp3Info.Read(Fixture("click_lame.mp3"))!;
        // 0.5 s + 576 delay + 1566 padding = 24192 samples = 21 frames, plus the Info frame.
        Assert.Equal(21, m.AudioFrames);
        Assert.Equal(22 * 1152 / 44100.0, m.DecodedSeconds, 9);
        var walked = Mp3Info.Read(Fixture("click_untagged.mp3"))!;
        Assert.Equal(21, walked.AudioFrames);
    }

    [Fact]
    public void Every_shipped_song_states_lames_delay()
    {
        var songs = Directory.GetFiles(Path.Combine(Quorvia.Engine.Resources.FindContentRoot(), "music"), "*.mp3");
        Assert.NotEmpty(songs);
        foreach (var song in songs)
        {
            var m = Mp3Info.Read(song)!;
            Assert.True(m.HasInfoFrame, song);
            Assert.Equal(576, m.EncoderDelay);
            Assert.Equal(2257, m.LeadingSamples);
        }
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F })]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90, 0x00, 0, 0, 0, 0 })] // a header whose frame is cut off
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void Not_an_mp3_or_cut_short_gives_no_timing_and_no_exception(byte[] bytes)
    {
        Assert.Null(Mp3Info.Parse(bytes));
    }

    [Fact]
    public void A_file_cut_inside_its_tags_reads_nothing_and_cut_after_them_reads_the_whole_timing()
    {
        var bytes = File.ReadAllBytes(Fixture("click_lame.mp3"));
        var whole = Mp3Info.Parse(bytes);
        const int infoFrame = 208; // 64 kb/s at 44.1 kHz, no padding: the Info frame and its LAME tag
        for (int len = 0; len < 400; len++)
        {
            var cut = Mp3Info.Parse(bytes.AsSpan(0, len));
            // Never a half-read tag: the frame count and the delays come from the Info frame, whole or not at all.
            if (len < infoFrame) Assert.True(cut == null, $"cut at {len}: {cut}");
            else Assert.Equal(whole, cut);
        }
    }
}
