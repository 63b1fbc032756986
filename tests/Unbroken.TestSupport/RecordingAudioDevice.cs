using Unbroken.Engine;

namespace Unbroken.Testing;

/// <summary>A device for tests: records every play and stop by clip file name.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public List<string> Events { get; } = new();
    public int LiveVoices { get; private set; }

    public ISound? Load(string filePath) => File.Exists(filePath) ? new Sound(Path.GetFileNameWithoutExtension(filePath)) : null;
    public IVoice CreateVoice(ISound sound)
    {
        LiveVoices++;
        var voice = new Voice(this, ((Sound)sound).Name);
        made.Add(voice);
        return voice;
    }

    private readonly List<Voice> made = new();

    /// <summary>The volume of the voice of that clip made last (the one sounding now, for music), or null when none was made.</summary>
    public float? VolumeOf(string clip) => made.LastOrDefault(v => v.Name == clip)?.Volume;
    public void Update() { }
    public void Dispose() { }

    private readonly HashSet<Voice> looping = new();

    /// <summary>A looped voice is playing.</summary>
    public bool Streaming => looping.Count > 0;

    /// <summary>How many times a clip was started.</summary>
    public int Plays(string clip) => Events.Count(e => e == "play " + clip || e == "loop " + clip);

    private sealed record Sound(string Name) : ISound
    {
        public float LengthSeconds => 0;
        public void Dispose() { }
    }

    private sealed class Voice(RecordingAudioDevice device, string name) : IVoice
    {
        public string Name => name;
        private bool disposed;
        public bool IsPlaying { get; private set; }
        public float Volume { get; set; } = 1;
        public void Play(bool loop)
        {
            IsPlaying = true;
            device.Events.Add((loop ? "loop " : "play ") + name);
            if (loop) device.looping.Add(this);
            else device.looping.Remove(this);
        }

        public void Stop()
        {
            if (IsPlaying) device.Events.Add("stop " + name);
            IsPlaying = false;
            device.looping.Remove(this);
        }
        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            IsPlaying = false;
            device.looping.Remove(this);
            device.LiveVoices--;
        }
    }
}
