namespace FinRush.Platform.Services;

/// <summary>What the open rate dialog says.</summary>
public sealed record RateDialogRequest(string Title, string Message, string Url);

/// <summary>
/// The desktop's rate dialog as state: the game's interface draws <see cref="Current"/> and calls
/// <see cref="RateNow"/>, <see cref="Later"/> or <see cref="Dismiss"/>. The completion of a dialog
/// runs exactly once, whichever way it closes.
/// </summary>
public sealed class RateDialogService : IRateService
{
    IUrlOpener urls;
    Action<RateResult>? completion;

    public RateDialogService(IUrlOpener urls) { this.urls = urls; }

    /// <summary>Where "Rate now" sends the store address.</summary>
    public void UseOpener(IUrlOpener opener) => urls = opener;

    public RateDialogRequest? Current { get; private set; }
    public bool IsOpen => Current != null;
    /// <summary>Raised when a dialog opens, so the interface can show it.</summary>
    public event Action<RateDialogRequest>? Opened;

    public void ShowRateDialog(string title, string message, string url, Action<RateResult> completion)
    {
        // A new dialog replaces an open one; the old one still hears that it closed.
        if (IsOpen) Close(RateResult.Dismissed);
        Current = new RateDialogRequest(title, message, url);
        this.completion = completion;
        Opened?.Invoke(Current);
    }

    /// <summary>"Rate now": opens the store page, then closes.</summary>
    public void RateNow()
    {
        if (Current == null) return;
        urls.Open(Current.Url);
        Close(RateResult.RateNow);
    }

    /// <summary>"Later".</summary>
    public void Later() => Close(RateResult.Later);

    /// <summary>Closed without a choice: Escape, the close box, leaving the screen.</summary>
    public void Dismiss() => Close(RateResult.Dismissed);

    void Close(RateResult result)
    {
        if (Current == null) return;
        var done = completion;
        Current = null;
        completion = null;
        done?.Invoke(result);
    }
}
