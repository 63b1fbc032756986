namespace Unbroken.Engine;

/// <summary>A loaded sound as the device holds it.</summary>
public interface ISound : IDisposable
{
    float LengthSeconds { get; }
}

/// <summary>One playing voice of a sound.</summary>
public interface IVoice : IDisposable
{
    void Play(bool loop);
    void Stop();
    bool IsPlaying { get; }
    float Volume { get; set; }
}

/// <summary>The sound output: the desktop's audio, or silence (or, in tests, a recorder).</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Loads a WAV or OGG file; null when it cannot be loaded.</summary>
    ISound? Load(string filePath);
    IVoice CreateVoice(ISound sound);
    /// <summary>Called once a frame so streamed sounds keep playing.</summary>
    void Update();
    /// <summary>A streamed sound is playing: <see cref="Update"/> is to be called every few milliseconds, frames or not.</summary>
    bool Streaming => true;
}

/// <summary>
/// No sound device: everything loads and plays in silence. A looped voice reports that it plays until it is stopped;
/// a one-shot, which has no length to sound for, is over as soon as it starts (so its player can take the next one).
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public ISound? Load(string filePath) => File.Exists(filePath) ? new SilentSound(filePath) : null;
    public IVoice CreateVoice(ISound sound) => new SilentVoice();
    public void Update() { }
    public bool Streaming => false;
    public void Dispose() { }

    private sealed record SilentSound(string Path) : ISound
    {
        public float LengthSeconds => 0;
        public void Dispose() { }
    }

    private sealed class SilentVoice : IVoice
    {
        public bool IsPlaying { get; private set; }
        public float Volume { get; set; } = 1;
        public void Play(bool loop) => IsPlaying = loop;
        public void Stop() => IsPlaying = false;
        public void Dispose() => IsPlaying = false;
    }
}
