using System.Runtime.InteropServices;
using System.Text;
using Quorvia.Audio;
using Raylib_cs;

namespace Quorvia.Desktop;

/// <summary>
/// The game's audio on raylib: effects as sounds, the song as a music stream. Music calls on a
/// closed device crash raylib, so every call checks the device first and does nothing without it.
/// </summary>
public sealed unsafe class AudioRaylib : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, Sound> m_sounds = new();
    private readonly Dictionary<int, (Music music, IntPtr memory)> m_music = new();
    private int m_next = 1;
    private bool m_open = true;

    /// <summary>
    /// Installs the song player and the effects' backend: on raylib when the device is open,
    /// silent (real-time clock) otherwise. Returns the backend the frame loop updates; the host
    /// disposes it before the device closes.
    /// </summary>
    public static IAudioBackend Install(bool deviceReady)
    {
        IAudioBackend backend = deviceReady ? new AudioRaylib() : new NullAudioBackend(record: false);
        AudioServices.SongPlayer = new ClipToSound(backend);
        SoundManager.Backend = backend;
        return backend;
    }

    public bool HasDevice => m_open && Raylib.IsAudioDeviceReady();

    public int LoadSound(string path)
    {
        if (!HasDevice || !File.Exists(path)) return 0;
        var s = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(s)) return 0;
        m_sounds[m_next] = s;
        return m_next++;
    }

    public void PlaySound(int sound, float volume)
    {
        if (!HasDevice || !m_sounds.TryGetValue(sound, out var s)) return;
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
    }

    public void StopSound(int sound)
    {
        if (HasDevice && m_sounds.TryGetValue(sound, out var s)) Raylib.StopSound(s);
    }

    public void UnloadSound(int sound)
    {
        if (HasDevice && m_sounds.Remove(sound, out var s)) Raylib.UnloadSound(s);
    }

    public int LoadMusic(string path)
    {
        if (!HasDevice || !File.Exists(path)) return 0;
        return Keep(Raylib.LoadMusicStream(path), IntPtr.Zero);
    }

    public int LoadMusic(string fileType, byte[] data)
    {
        if (!HasDevice || data.Length == 0) return 0;
        // The decoder reads from this memory for as long as the stream lives.
        var mem = (IntPtr)NativeMemory.Alloc((nuint)data.Length);
        data.CopyTo(new Span<byte>((void*)mem, data.Length));
        var type = Encoding.UTF8.GetBytes(fileType + "\0");
        Music m;
        fixed (byte* t = type) m = Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)mem, data.Length);
        int h = Keep(m, mem);
        if (h == 0) NativeMemory.Free((void*)mem);
        return h;
    }

    private int Keep(Music m, IntPtr memory)
    {
        if (!Raylib.IsMusicValid(m)) return 0;
        m.Looping = false;
        m_music[m_next] = (m, memory);
        return m_next++;
    }

    private bool TryMusic(int music, out Music m)
    {
        m = default;
        if (!HasDevice || !m_music.TryGetValue(music, out var e)) return false;
        m = e.music;
        return true;
    }

    public void PlayMusic(int music)
    {
        if (!TryMusic(music, out var m)) return;
        Raylib.PlayMusicStream(m);
        Raylib.UpdateMusicStream(m); // fill the buffers now, not a frame later
    }

    public void SeekMusic(int music, double milliseconds)
    {
        if (TryMusic(music, out var m)) Raylib.SeekMusicStream(m, (float)(Math.Max(0, milliseconds) / 1000.0));
    }

    public void PauseMusic(int music) { if (TryMusic(music, out var m)) Raylib.PauseMusicStream(m); }
    public void ResumeMusic(int music) { if (TryMusic(music, out var m)) Raylib.ResumeMusicStream(m); }
    public void StopMusic(int music) { if (TryMusic(music, out var m)) Raylib.StopMusicStream(m); }

    public void UnloadMusic(int music)
    {
        if (!HasDevice || !m_music.Remove(music, out var e)) return;
        Raylib.UnloadMusicStream(e.music);
        if (e.memory != IntPtr.Zero) NativeMemory.Free((void*)e.memory);
    }

    public void SetMusicPitch(int music, float pitch) { if (TryMusic(music, out var m)) Raylib.SetMusicPitch(m, pitch); }
    public void SetMusicVolume(int music, float volume) { if (TryMusic(music, out var m)) Raylib.SetMusicVolume(m, Math.Clamp(volume, 0f, 1f)); }
    public double MusicTimePlayed(int music) => TryMusic(music, out var m) ? Raylib.GetMusicTimePlayed(m) : 0;
    public double MusicLength(int music) => TryMusic(music, out var m) ? Raylib.GetMusicTimeLength(m) : 0;
    public bool IsMusicPlaying(int music) => TryMusic(music, out var m) && Raylib.IsMusicStreamPlaying(m);

    public void Update()
    {
        if (!HasDevice) return;
        foreach (var (m, _) in m_music.Values)
            if (Raylib.IsMusicStreamPlaying(m)) Raylib.UpdateMusicStream(m);
    }

    public void Dispose()
    {
        if (!m_open) return;
        foreach (var h in m_music.Keys.ToList()) UnloadMusic(h);
        foreach (var h in m_sounds.Keys.ToList()) UnloadSound(h);
        m_open = false;
    }
}
