using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The sound front end: clips by name from "sound/", the two mute flags of <see cref="GameData"/> (non-zero
/// silences), the current background music, and the effects to stop together. Looped players sound at the
/// music volume of <see cref="GameOptions"/>, one-shot players at the effects volume; a change of either reaches the
/// players sounding at once.
/// </summary>
public sealed partial class GameManager
{
    public const string SoundFolder = "sound/";

    /// <summary>Background music names begin with this.</summary>
    public const string BackgroundPrefix = "bg";

    private readonly List<AudioSource> playersBuffer = new();

    /// <summary>Each sound's path under <see cref="SoundFolder"/>, made once: a click or a page turn then allocates nothing.</summary>
    private readonly Dictionary<string, string> soundPaths = new(StringComparer.Ordinal);

    private string SoundPath(string name)
    {
        if (!soundPaths.TryGetValue(name, out var path)) soundPaths[name] = path = SoundFolder + name;
        return path;
    }

    private musicScript? Pool => music.IsLive() ? music.GetComponent<musicScript>() : null;

    /// <summary>
    /// Starts looping music. Unless forced, the current background music of the same name is left alone. A name
    /// that begins with "bg" becomes the current background music.
    /// </summary>
    public void playMusic(string str, bool isforce)
    {
        if (!isforce && bgMusic.IsLive() && musicName == str) return;
        if (!music.IsLive()) return;
        var clip = Resources.LoadClip(SoundPath(str));
        if (GameData.getInstance().isSoundOn != 0) return;
        if (bgMusic.IsLive()) bgMusic.Stop();
        var player = Pool?.PlayAudioClip(clip, true, MusicLevel);
        if (str.StartsWith(BackgroundPrefix, StringComparison.Ordinal))
        {
            bgMusic = player;
            musicName = str;
        }
    }

    /// <summary>Plays an effect once; the first player of each name since the last <see cref="stopAllSFX"/> is listed.</summary>
    public AudioSource? playSfx(string str)
    {
        if (!music.IsLive()) return null;
        var clip = Resources.LoadClip(SoundPath(str));
        if (GameData.getInstance().isSfxOn != 0) return null;
        var player = Pool?.PlayAudioClip(clip, false, EffectsLevel);
        if (player.IsLive() && (!sfxdic.TryGetValue(str, out var mark) || mark != 1))
        {
            currentSFX.Add(player);
            sfxdic[str] = 1;
        }
        return player.IsLive() ? player : null;
    }

    private static float MusicLevel => GameOptions.MusicVolume / 100f;
    private static float EffectsLevel => GameOptions.SfxVolume / 100f;

    /// <summary>Sets every player on the pool to the volumes of the options: the looped ones (music) and the one-shots (effects).</summary>
    public void applyVolumes() => applyVolumes(GameOptions.MusicVolume, GameOptions.SfxVolume);

    /// <summary>Sets every player on the pool to these volumes, in percent (a slider being dragged, before the option is stored).</summary>
    public void applyVolumes(int musicPercent, int effectsPercent)
    {
        if (!music.IsLive()) return;
        playersBuffer.Clear();
        music.GetComponentsInChildren(playersBuffer);
        foreach (var player in playersBuffer)
            if (player.IsLive()) player.volume = (player.loop ? musicPercent : effectsPercent) / 100f;
        playersBuffer.Clear();
    }

    /// <summary>Stops the background music; its player stays known so the same music can start again on it.</summary>
    public void stopBGMusic()
    {
        if (!bgMusic.IsLive()) return;
        bgMusic.Stop();
        musicName = "";
    }

    /// <summary>Stops the listed effects (skipping players recycled meanwhile) and forgets them.</summary>
    public void stopAllSFX()
    {
        foreach (var player in currentSFX)
            if (player.IsLive()) player.Stop();
        currentSFX.Clear();
        sfxdic.Clear();
    }

    /// <summary>Stops one player on the pool: the first one when the name is empty, else the first holding that clip name.</summary>
    public void stopMusic(string musicName)
    {
        if (!music.IsLive()) return;
        playersBuffer.Clear();
        music.GetComponentsInChildren(playersBuffer);
        if (musicName.Length == 0)
        {
            if (playersBuffer.Count > 0) playersBuffer[0].Stop();
            return;
        }
        foreach (var player in playersBuffer)
        {
            if (!player.IsLive() || player.clip is null) continue;
            if (player.clip.name != musicName) continue;
            player.Stop();
            if (sfxdic.ContainsKey(musicName)) sfxdic[musicName] = 0;
            return;
        }
    }
}
