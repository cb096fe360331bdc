using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The menu click that nearly every menu button handler ends with.</summary>
public sealed class SoundManager : Behaviour
{
    public GameObject? menuClickObject;

    public void PlayMenuClickSound()
    {
        if (GameManager.Instance is not { SoundOn: true }) return;
        menuClickObject?.GetComponent<MenuClickPlayer>()?.Play();
    }
}
