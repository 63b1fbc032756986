using Raylib_cs;
using Unbroken.Engine;

namespace Unbroken.Desktop.Audio;

/// <summary>
/// The sound device over Raylib's audio. A clip is decoded into memory the first time it plays once; every one-shot
/// voice is an alias of that decoded sound, so many effects can sound at once. A looped voice streams its file, so
/// long music costs little memory and loops without a gap.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly List<RaylibSound> sounds = new();
    private readonly List<RaylibVoice> voices = new();
    private bool disposed;

    private RaylibAudioDevice() { }

    /// <summary>Opens the default output; null (after one log line) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        AlsaMessages.Silence();
        var notes = Window.RaylibLog.Overhear(Raylib.InitAudioDevice);
        if (Raylib.IsAudioDeviceReady())
        {
            Debug.Log("audio: " + Describe(notes));
            return new RaylibAudioDevice();
        }
        Debug.Log("audio: no sound device could be opened; the game plays without sound");
        return null;
    }

    /// <summary>"PulseAudio, 48000 Hz, 2 channels" from the device's own notes, so a log says where the sound goes.</summary>
    internal static string Describe(IEnumerable<string> notes)
    {
        string? Value(string label) => notes.Select(n => n.Trim().TrimStart('>').Trim())
            .FirstOrDefault(n => n.StartsWith(label, StringComparison.OrdinalIgnoreCase))?[label.Length..].Trim();
        var backend = Value("Backend:")?.Split('|').Last().Trim();
        var rate = Value("Sample rate:");
        var channels = Value("Channels:");
        var parts = new List<string> { "sound through " + (backend ?? "the default device") };
        if (rate is not null) parts.Add(rate.Split(' ')[0] + " Hz");
        if (channels is not null) parts.Add(channels.Split(' ')[0] + " channels");
        return string.Join(", ", parts);
    }

    public ISound? Load(string filePath)
    {
        if (!File.Exists(filePath) || !LooksPlayable(filePath)) return null;
        var sound = new RaylibSound(filePath);
        sounds.Add(sound);
        return sound;
    }

    /// <summary>A WAV or OGG file by its signature; Raylib would otherwise log and hand back an empty sound.</summary>
    private static bool LooksPlayable(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[12];
            using var f = File.OpenRead(path);
            if (f.Read(head) < 12) return false;
            bool wav = head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8);
            bool ogg = head[..4].SequenceEqual("OggS"u8);
            return wav || ogg;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public IVoice CreateVoice(ISound sound)
    {
        var voice = new RaylibVoice(this, (RaylibSound)sound);
        voices.Add(voice);
        return voice;
    }

    /// <summary>Feeds the looped streams.</summary>
    public void Update()
    {
        for (int i = 0; i < voices.Count; i++) voices[i].Pump();
    }

    public bool Streaming
    {
        get
        {
            for (int i = 0; i < voices.Count; i++)
                if (voices[i].Streams) return true;
            return false;
        }
    }

    internal void Forget(RaylibVoice v) => voices.Remove(v);

    public int LiveVoices => voices.Count;

    /// <summary>Every voice goes before the clips it plays (an alias must never outlive its sound), then the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        foreach (var v in voices.ToArray()) v.Dispose();
        voices.Clear();
        foreach (var s in sounds) s.Dispose();
        sounds.Clear();
        disposed = true;
        Raylib.CloseAudioDevice();
    }

    internal bool IsClosed => disposed;
}

/// <summary>A clip file; decoded on first one-shot use.</summary>
internal sealed class RaylibSound(string path) : ISound
{
    private Sound decoded;
    private bool loaded;
    private bool failed;
    private float length = -1;

    public string Path { get; } = path;

    /// <summary>The decoded sound, or null when the file does not decode.</summary>
    public Sound? Decoded()
    {
        if (!loaded && !failed)
        {
            decoded = Raylib.LoadSound(Path);
            loaded = Raylib.IsSoundValid(decoded);
            failed = !loaded;
            if (failed) Debug.LogWarning("audio: cannot decode " + System.IO.Path.GetFileName(Path));
        }
        return loaded ? decoded : null;
    }

    public float LengthSeconds
    {
        get
        {
            if (length >= 0) return length;
            var music = Raylib.LoadMusicStream(Path);
            length = Raylib.IsMusicValid(music) ? Raylib.GetMusicTimeLength(music) : 0f;
            if (Raylib.IsMusicValid(music)) Raylib.UnloadMusicStream(music);
            return length;
        }
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadSound(decoded);
        loaded = false;
    }
}

/// <summary>One voice: an alias of the decoded clip for one-shots, a stream of the file when looping.</summary>
internal sealed class RaylibVoice(RaylibAudioDevice device, RaylibSound sound) : IVoice
{
    private Sound alias;
    private bool hasAlias;
    private Music music;
    private bool hasMusic;
    private bool looping;
    private bool playing;
    private float volume = 1f;
    private bool disposed;

    public void Play(bool loop)
    {
        if (disposed || device.IsClosed) return;
        Stop();
        looping = loop;
        if (loop)
        {
            if (!hasMusic)
            {
                music = Raylib.LoadMusicStream(sound.Path);
                hasMusic = Raylib.IsMusicValid(music);
                if (!hasMusic) return;
            }
            music.Looping = true;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
        }
        else
        {
            if (!hasAlias)
            {
                if (sound.Decoded() is not { } d) return;
                alias = Raylib.LoadSoundAlias(d);
                hasAlias = true;
            }
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
        }
        playing = true;
    }

    public void Stop()
    {
        if (!playing || device.IsClosed) return;
        playing = false;
        if (looping && hasMusic) Raylib.StopMusicStream(music);
        else if (hasAlias) Raylib.StopSound(alias);
    }

    public bool IsPlaying
    {
        get
        {
            if (!playing || disposed || device.IsClosed) return false;
            // A looped stream plays until it is stopped; a one-shot until its last sample.
            if (looping) return true;
            if (!Raylib.IsSoundPlaying(alias)) playing = false;
            return playing;
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (device.IsClosed) return;
            if (hasMusic) Raylib.SetMusicVolume(music, volume);
            if (hasAlias) Raylib.SetSoundVolume(alias, volume);
        }
    }

    /// <summary>A looped stream is playing, which <see cref="Pump"/> feeds.</summary>
    internal bool Streams => hasMusic && playing && looping;

    /// <summary>Feeds the stream; called once a frame while it plays.</summary>
    internal void Pump()
    {
        if (Streams) Raylib.UpdateMusicStream(music);
    }

    public void Dispose()
    {
        if (disposed) return;
        Stop();
        disposed = true;
        device.Forget(this);
        if (device.IsClosed) return;
        if (hasMusic) Raylib.UnloadMusicStream(music);
        if (hasAlias) Raylib.UnloadSoundAlias(alias);
        hasMusic = hasAlias = false;
    }
}
