namespace Velmora.Engine;

/// <summary>A control that runs its click handlers when pressed and released over it.</summary>
public sealed class UIButton : UISelectable
{
    public event Action? Click;

    /// <summary>Clicks the button as the player would: only when it is interactable. A handler's exception is reported, not thrown.</summary>
    public bool PerformClick()
    {
        if (!IsInteractable) return false;
        RaiseClick(rethrow: false);
        return true;
    }

    internal void RaiseClick(bool rethrow)
    {
        if (Click is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e) when (!rethrow)
            {
                Runtime.ReportException(e, $"click on '{GameObject.Name}'");
            }
        }
    }
}
