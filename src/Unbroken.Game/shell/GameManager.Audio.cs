using Unbroken.Engine;

namespace Unbroken.Game;

// Placeholder sound front end; the full pool-backed version replaces this file.
public sealed partial class GameManager
{
    public void playMusic(string str, bool isforce) { }
    public AudioSource? playSfx(string str) => null;
    public void stopBGMusic() { }
    public void stopAllSFX() { }
    public void stopMusic(string musicName) { }
}
