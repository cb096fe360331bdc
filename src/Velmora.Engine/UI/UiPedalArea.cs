namespace Velmora.Engine;

/// <summary>Keeps the on-screen pedal of this object where its UI element is drawn, whatever the window size.</summary>
public sealed class UiPedalArea : Behaviour
{
    protected internal override void Awake() => Sync();

    protected internal override void Update() => Sync();

    public void Sync()
    {
        if (GameObject.GetComponent<PedalControl>() is { } pedal && GameObject.GetComponent<RectTransform>() is { } rect)
            pedal.Area = rect.ScreenFraction;
    }
}
