/*
 * Receives the host's commands as models and turns each one into a call on a callback held in this
 * object. OnAppCustomCommandEvent picks a handler by state name; the handler passes the JSON data
 * on, untouched, and then answers the host through NativeBridge with the same context id and
 * state. The callbacks are the only state kept here. They last until the host's destroy command
 * has been handled, which clears them, so a game loaded afterwards has to register its own again.
 */
namespace Orv.OrvMGSDK;

/// <summary>
/// The app-to-game dispatcher: routes each host command by its state name to the callback the game registered and
/// acknowledges every command with the success text.
/// </summary>
public sealed class OrvFSMAPP
{
    private const string kTag = "OrvFSMAPP";

    /// <summary>
    /// One slot per kind of command, not a list: setting a callback replaces the earlier one, and
    /// setting null unregisters it. A command that finds its slot empty is still acknowledged.
    /// </summary>
    private Action<string>? onNotifyNetStatus;
    private Action<string>? onUpdateCode;
    private Action<string, string>? onStateChange;
    private Action<string>? onNotifyLoadGame;
    private Action<string>? onNotifyDestroyGame;
    private Action<string>? onPauseGame;
    private Action<string>? onResumeGame;

    public void setOnNotifyNetStatus(Action<string>? action)
    {
        OrvLogger.DebugFormat(kTag, "setOnNotifyNetStatus");
        onNotifyNetStatus = action;
    }

    public void setOnUpdateCode(Action<string>? action)
    {
        OrvLogger.DebugFormat(kTag, "setOnUpdateCode");
        onUpdateCode = action;
    }

    public void setOnStateChange(Action<string, string>? action)
    {
        OrvLogger.DebugFormat(kTag, "setOnStateChange");
        onStateChange = action;
    }

    public void setOnNotifyDestroyGame(Action<string>? action)
    {
        OrvLogger.DebugFormat(kTag, "setOnNotifyDestroyGame");
        onNotifyDestroyGame = action;
    }

    public void setOnPauseGame(Action<string>? action)
    {
        OrvLogger.DebugFormat(kTag, "setOnPauseGame");
        onPauseGame = action;
    }

    public void setOnResumeGame(Action<string>? action)
    {
        OrvLogger.DebugFormat(kTag, "setOnResumeGame");
        onResumeGame = action;
    }

    /// <summary>
    /// Each handler sends its own acknowledgement, so a handler for a new case must end with
    /// Acknowledge or the host gets no answer. States without a case, a null one included, go to
    /// HandleOnStateChange, so a game can take further states without a change here.
    /// </summary>
    public void OnAppCustomCommandEvent(AppCustomCommandEventModel model)
    {
        OrvLogger.DebugFormat(kTag, "OnAppCustomCommandEvent");
        switch (model.State)
        {
            case FSMCommonState.kApp2MgStateNotifyNetStatus: HandlekApp2MgStateNotifyNetStatus(model); break;
            case FSMCommonState.kApp2MgStateNotifyLoadGame: HandlekApp2MgStateNotifyLoadGame(model); break;
            case FSMCommonState.kApp2MgStateNotifyDestroyGame: HandlekApp2MgStateNotifyDestroyGame(model); break;
            case FSMCommonState.kApp2MgStateNotifyPauseGame: HandlekApp2MgStateNotifyPauseGame(model); break;
            case FSMCommonState.kApp2MgStateNotifyResumeGame: HandlekApp2MgStateNotifyResumeGame(model); break;
            case FSMCommonState.kApp2MgStateUpdateCode: HandlekApp2MgStateUpdateCode(model); break;
            default: HandleOnStateChange(model); break;
        }
    }

    private void HandlekApp2MgStateNotifyNetStatus(AppCustomCommandEventModel model)
    {
        OrvLogger.DebugFormat(kTag, "HandlekApp2MgStateNotifyNetStatus");
        // The callback runs synchronously and the acknowledgement follows it, so the host is
        // answered only after the game's callback has returned. The other handlers keep the same
        // order.
        Deliver(onNotifyNetStatus, model, "HandlekApp2MgStateNotifyNetStatus Game not implement onNotifyNetStatus callback");
        Acknowledge(model);
    }

    private void HandlekApp2MgStateNotifyLoadGame(AppCustomCommandEventModel model)
    {
        OrvLogger.DebugFormat(kTag, "HandlekApp2MgStateNotifyLoadGame");
        // No game can have registered for its own load, so a missing callback is not worth a line.
        onNotifyLoadGame?.Invoke(model.DataJson);
        Acknowledge(model);
    }

    private void HandlekApp2MgStateNotifyDestroyGame(AppCustomCommandEventModel model)
    {
        OrvLogger.DebugFormat(kTag, "HandlekApp2MgStateNotifyDestroyGame");
        Deliver(onNotifyDestroyGame, model, "HandlekApp2MgStateNotifyDestroyGame Game not implement onNotifyDestroyGame callback");
        // Has to come after Deliver, since it clears onNotifyDestroyGame as well; run earlier, the
        // game would not be told. Callbacks registered from inside the destroy callback are wiped
        // here too.
        ResetActions();
        Acknowledge(model);
    }

    private void HandlekApp2MgStateNotifyPauseGame(AppCustomCommandEventModel model)
    {
        OrvLogger.DebugFormat(kTag, "HandlekApp2MgStateNotifyPauseGame");
        Deliver(onPauseGame, model, "HandlekApp2MgStateNotifyPauseGame Game not implement onPauseGame callback");
        Acknowledge(model);
    }

    private void HandlekApp2MgStateNotifyResumeGame(AppCustomCommandEventModel model)
    {
        OrvLogger.DebugFormat(kTag, "HandlekApp2MgStateNotifyResumeGame");
        Deliver(onResumeGame, model, "HandlekApp2MgStateNotifyResumeGame Game not implement onResumeGame callback");
        Acknowledge(model);
    }

    private void HandlekApp2MgStateUpdateCode(AppCustomCommandEventModel model)
    {
        OrvLogger.DebugFormat(kTag, "HandlekApp2MgStateUpdateCode");
        Deliver(onUpdateCode, model, "HandlekApp2MgStateUpdateCode Game not implement onUpdateCode callback");
        Acknowledge(model);
    }

    /// <summary>
    /// The fallback for states without their own case. The callback gets the state name along with
    /// the data because one callback serves many states, which is why it cannot go through Deliver.
    /// </summary>
    private void HandleOnStateChange(AppCustomCommandEventModel model)
    {
        OrvLogger.DebugFormat(kTag, "HandleOnStateChange");
        if (onStateChange != null)
        {
            onStateChange(model.State, model.DataJson);
        }
        else
        {
            OrvLogger.Debug(kTag, "HandleOnStateChange Game not implement onStateChange callback");
        }
        Acknowledge(model);
    }

    /// <summary>
    /// Drops the references to the old game's delegates, so later commands cannot reach its code
    /// through this object and its callbacks no longer keep their targets alive.
    /// </summary>
    private void ResetActions()
    {
        OrvLogger.DebugFormat(kTag, "ResetActions");
        onNotifyNetStatus = null;
        onUpdateCode = null;
        onStateChange = null;
        onNotifyLoadGame = null;
        onNotifyDestroyGame = null;
        onPauseGame = null;
        onResumeGame = null;
    }

    /// <summary>
    /// Calls the callback with only the JSON data, or logs missingText at debug level when none is
    /// registered. It reports nothing back, so the caller acknowledges in the same way in both
    /// cases.
    /// </summary>
    private static void Deliver(Action<string>? callback, AppCustomCommandEventModel model, string missingText)
    {
        if (callback != null)
        {
            callback(model.DataJson);
        }
        else
        {
            OrvLogger.Debug(kTag, missingText);
        }
    }

    // Always the success text, whether or not the game had a callback.
    private static void Acknowledge(AppCustomCommandEventModel model) =>
        NativeBridge.SendAppCustomCommandEventCallback(model.CtxId, model.State, RetCode.kSuccessJson);
}
