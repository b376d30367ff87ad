/*
 * Records each call from the runtime and raises Outbound for it before acting on it. A game
 * command goes through the device effects, which may change the status line, and with AutoAnswer
 * on its answer is built from the settings and queued for Pump. An acknowledgement of a host
 * command updates the status, and for a load it also leaves the result for Judge, which reads it
 * once the delivery returns.
 */
using System.Globalization;
using Orv.Host.Traffic;
using Orv.OrvMGSDK;

namespace Orv.Host.Session;

// The runtime's calls into the host: the command handler forwards them here, inside the runtime's (and often the
// game's) call, so answers are queued for a later frame, never given inside the call.
internal sealed partial class HostSession
{
    internal void OnGameCustomCommand(long ctxId, string cmd, string param, string state, string dataJson)
    {
        // Set for the ready notification too, although that one gets no answer.
        LastGameCommandCtxId = ctxId;
        Record(TrafficDirection.Out, HostCall.GameCommand, ctxId, state, dataJson, null, cmd, param);
        Outbound?.Invoke(new OutboundCall(HostCall.GameCommand, ctxId, cmd, param, state, dataJson));
        if (state == FSMCommonState.kMg2AppStateOrvMGSDKGameObjectReady)
        {
            // A notification of the runtime itself: no game waits for an answer.
            RuntimeReady = true;
            Status = "runtime ready";
            if (_loadWhenReady is { } path)
            {
                // Cleared first, so a repeated ready notification does not load the game again.
                _loadWhenReady = null;
                LoadGame(path);
            }

            return;
        }

        // Apply returns null when it has no status to show, and the old line then stays.
        var id = Game?.MgId.ToString(CultureInfo.InvariantCulture) ?? "?";
        Status = _device.Apply(state, dataJson, id, _world?.Clock.unscaledTime) ?? Status;
        if (AutoAnswer)
        {
            // The role is merged into a copy, so Settings itself stays unchanged for the next
            // game.
            var settings = Role is { } role ? Settings with { GameCfg = role.MergeInto(Settings.GameCfg) } : Settings;
            var answer = HostAnswers.For(state, dataJson, settings, LoginCode, NetStatus);
            var json = new GameCustomCommandCallbackModel(ctxId, answer.IsSuccess, state, answer.DataJson).ToJson();
            // At least one frame on: a command in frame 10 with delay 0 is answered in frame 11.
            Queue(HostCall.GameAnswer, json, CurrentFrame + Math.Max(1, Settings.AnswerDelayFrames));
        }
    }

    internal void OnAppCustomCommandEventCallback(long ctxId, string state, string dataJson)
    {
        Record(TrafficDirection.Out, HostCall.AppAck, ctxId, state, dataJson);
        Outbound?.Invoke(new OutboundCall(HostCall.AppAck, ctxId, null, null, state, dataJson));
        var ok = dataJson == RetCode.kSuccessJson;
        if (state == FSMCommonState.kApp2MgStateNotifyLoadGame)
        {
            // Judge accepts this result only if the context id matches the load being delivered.
            NoteLoadAck(ctxId, ok);
        }

        // For a refused load this text is brief: Judge replaces it with the failure.
        var id = Game?.MgId.ToString(CultureInfo.InvariantCulture) ?? "?";
        Status = state switch
        {
            FSMCommonState.kApp2MgStateNotifyLoadGame => ok ? $"game {id} load acknowledged" : $"game {id} load refused",
            FSMCommonState.kApp2MgStateNotifyDestroyGame => ok ? $"game {id} destroy acknowledged" : $"game {id} destroy refused",
            FSMCommonState.kApp2MgStateNotifyPauseGame => "game paused",
            FSMCommonState.kApp2MgStateNotifyResumeGame => "game resumed",
            _ => Status,
        };
    }
}
