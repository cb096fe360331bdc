namespace Velmora.Engine;

/// <summary>A control that runs its click handlers when pressed and released over it.</summary>
public sealed class UIButton : UISelectable
{
    public event Action? Click;

    // Kept as a field, not in a closure, so that a copy of a template entry calls its own component.
    private Action<string>? _handlerWithArgument;

    /// <summary>
    /// What the button calls, as the scene wired it: the handler's name ("Play_Click"), the name of the
    /// class that owns it ("PlayMenuManager") and the argument it passes, if any. Tools that press
    /// buttons by what they do (the scripted player) find them by these.
    /// </summary>
    public string? Handler { get; set; }

    public string? HandlerOwner { get; set; }

    public string? HandlerArgument { get; set; }

    /// <summary>"Owner.Handler", or the bare handler name when the owner is unknown.</summary>
    public string? QualifiedHandler => Handler is null ? null : HandlerOwner is null ? Handler : $"{HandlerOwner}.{Handler}";

    /// <summary>Wires a handler method and records its name and owner (lambdas are wired but not named).</summary>
    public UIButton OnClick(Action handler)
    {
        Click += handler;
        if (Handler is null && !handler.Method.Name.Contains('<'))
        {
            Handler = handler.Method.Name;
            HandlerOwner = handler.Target?.GetType().Name ?? handler.Method.DeclaringType?.Name;
        }
        return this;
    }

    /// <summary>Wires a handler that takes the short word the scene sets ("skidpad", "FS East", "garage").</summary>
    public UIButton OnClick(Action<string> handler, string argument)
    {
        if (_handlerWithArgument is not null) throw new InvalidOperationException($"'{GameObject.Name}' already calls {QualifiedHandler} with an argument.");
        _handlerWithArgument = handler;
        Handler = handler.Method.Name;
        HandlerOwner = handler.Target?.GetType().Name ?? handler.Method.DeclaringType?.Name;
        HandlerArgument = argument;
        return this;
    }

    /// <summary>Clicks the button as the player would: only when it is interactable. A handler's exception is reported, not thrown.</summary>
    public bool PerformClick()
    {
        if (!IsInteractable) return false;
        RaiseClick(rethrow: false);
        return true;
    }

    internal void RaiseClick(bool rethrow)
    {
        if (_handlerWithArgument is { } withArgument) Call(() => withArgument(HandlerArgument ?? ""), rethrow);
        if (Click is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList()) Call((Action)handler, rethrow);
    }

    private void Call(Action handler, bool rethrow)
    {
        try
        {
            handler();
        }
        catch (Exception e) when (!rethrow)
        {
            Runtime.ReportException(e, $"click on '{GameObject.Name}'");
        }
    }
}
