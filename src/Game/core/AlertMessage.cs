using System.Collections;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Events;
using CityRush.Engine.Timing;

namespace CityRush.Game;

/// <summary>
/// A reusable modal message box: a title, a message that sizes the box to its text, and one of four
/// button layouts — none, OK, Yes/No, or none with an automatic close. In the layouts without
/// buttons a click anywhere on the panel closes the box.
/// </summary>
public sealed class AlertMessage : Component
{
    public static AlertMessage? Instance;

    /// <summary>The panel (box and backdrop).</summary>
    public SceneObject? alertPanel;
    /// <summary>No operation uses it.</summary>
    public ScreenRect? titleBoxRect;
    /// <summary>The title; its parent object is the title box.</summary>
    public TextLabel? titleText;
    /// <summary>The message box, resized to the message.</summary>
    public ScreenRect? dialogueBoxRect;
    public TextLabel? messageText;
    /// <summary>Horizontal margin of the box, in percent of the canvas width.</summary>
    public int paddingPercentageHorizontal = 20;
    public Action? Yes;
    public Action? No;
    public ButtonWidget? yesButton;
    public ButtonWidget? noButton;
    public ButtonWidget? okayButton;
    /// <summary>The canvas whose width limits the box.</summary>
    public ScreenRect? canvasRect;
    /// <summary>No operation uses it.</summary>
    public TextLabel? tempText;

    private TimedRoutine? alertRoutine;
    private bool showAlertCalled;

    /// <summary>True while a box opened by a layout without an automatic close is up.</summary>
    public bool IsShowAlertCalled => showAlertCalled;
    public bool IsOpen => alertPanel != null && alertPanel.ActiveSelf;

    protected override void OnWake()
    {
        Singleton.Claim(ref Instance, this, SingletonPolicy.Destroyed);
    }

    protected override void OnDestroy()
    {
        Singleton.Release(ref Instance, this);
    }

    protected override void OnFirstFrame()
    {
        yesButton?.onClick.AddListener(() => { Yes?.Invoke(); HideAlert(); });
        noButton?.onClick.AddListener(() => { No?.Invoke(); HideAlert(); });
        okayButton?.onClick.AddListener(HideAlert);
    }

    protected override void OnEnable() => RegisterPanelClick();
    protected override void OnDisable() => UnregisterPanelClick();

    /// <summary>No buttons; a click on the panel closes it.</summary>
    public void ShowAlert(string title, string message)
    {
        Present(title, message, yes: false, no: false, ok: false);
        showAlertCalled = true;
        RegisterPanelClick();
        OpenBox();
    }

    /// <summary>An OK button; the panel does not close on a click.</summary>
    public void ShowAlert_Ok(string title, string message)
    {
        Present(title, message, yes: false, no: false, ok: true);
        showAlertCalled = true;
        UnregisterPanelClick();
        OpenBox();
    }

    /// <summary>Yes and No buttons, each running its action (if any) and closing the box.</summary>
    public void ShowAlert_YesNo(string title, string message, Action? yes, Action? no)
    {
        Yes = yes;
        No = no;
        Present(title, message, yes: true, no: true, ok: false);
        showAlertCalled = true;
        UnregisterPanelClick();
        OpenBox();
    }

    /// <summary>No buttons; closes itself after <paramref name="maxDisplayTime"/> seconds of game time
    /// (or on a click on the panel), unless another layout is opened meanwhile.</summary>
    public void ShowAlert_AutoHide(string title, string message, float maxDisplayTime)
    {
        Present(title, message, yes: false, no: false, ok: false);
        showAlertCalled = false;
        RegisterPanelClick();
        StopRoutine(alertRoutine);
        alertRoutine = StartRoutine(AutoHide(maxDisplayTime), nameof(AutoHide));
    }

    public void HideAlert()
    {
        showAlertCalled = false;
        alertPanel?.SetActive(false);
    }

    private IEnumerator AutoHide(float displayTime)
    {
        OpenBox();
        if (!float.IsFinite(displayTime)) displayTime = 0f;
        float elapsed = 0f;
        while (elapsed < displayTime && !showAlertCalled)
        {
            elapsed += Time.FrameTime;
            yield return null;
        }
        if (!showAlertCalled) HideAlert();
    }

    private void Present(string? title, string? message, bool yes, bool no, bool ok)
    {
        if (titleText != null)
        {
            titleText.text = title ?? string.Empty;
            titleText.Transform.Parent?.Object.SetActive(!string.IsNullOrEmpty(title));
        }
        if (messageText != null) messageText.text = message ?? string.Empty;
        yesButton?.Object.SetActive(yes);
        noButton?.Object.SetActive(no);
        okayButton?.Object.SetActive(ok);
    }

    private void OpenBox()
    {
        alertPanel?.SetActive(true);
        if (messageText == null || dialogueBoxRect == null) return;
        messageText.wordWrap = true;
        messageText.overflow = TextOverflow.Overflow;
        // twice: the message's height depends on the width just given to the box
        for (int pass = 0; pass < 2; pass++)
        {
            float width = (canvasRect?.Width ?? 0f) * (1f - paddingPercentageHorizontal / 100f);
            dialogueBoxRect.SetSize(width, messageText.PreferredHeight);
        }
    }

    private void RegisterPanelClick()
    {
        if (alertPanel == null) return;
        var trigger = alertPanel.GetComponent<PointerTrigger>() ?? alertPanel.AddComponent<PointerTrigger>();
        trigger.AddEntry(PointerEventType.Click, _ => HideAlert());
    }

    private void UnregisterPanelClick()
    {
        var trigger = alertPanel?.GetComponent<PointerTrigger>();
        if (trigger == null) return;
        trigger.RemoveAllEntries();
        // at once: a registration later in this frame must get a live trigger, not one about to go
        World.DestroyNow(trigger);
    }

    /// <summary>The number of click handlers on the panel (a test hook for the registration rules).</summary>
    public int PanelClickHandlers => alertPanel?.GetComponent<PointerTrigger>()?.entries.Count ?? 0;
}
