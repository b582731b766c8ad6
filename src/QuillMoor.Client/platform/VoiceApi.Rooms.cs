/*
 * Exposes the voice SDK's room, microphone, speaker and accompaniment calls to scripts, and turns
 * its room events into messages for the one script callback. Init has to succeed before JoinRoom,
 * which builds its authorisation from the app id, user id and key stored there. InitRoom attaches
 * the handlers, so without it room outcomes don't reach the scripts. Calls pass straight to the
 * SDK, and results that come later arrive as events through Send.
 */
using QuillMoor.Lua;

namespace QuillMoor.Client.Platform;

// Real-time rooms, the microphone and speaker, accompaniment.
public sealed partial class VoiceApi
{
    /// <summary>
    /// Guards the subscriptions in InitRoom: a second set of handlers would send each event to the
    /// scripts twice.
    /// </summary>
    bool roomEventsOn;

    /// <summary>Subscribes to the SDK's room events (once).</summary>
    [LuaExport("InitRoom")]
    public void InitRoom()
    {
        if (roomEventsOn)
        {
            return;
        }
        roomEventsOn = true;
        sdk.EnterRoomComplete += (code, text) => SendOutcome("room_enter", code, text);
        sdk.ExitRoomComplete += () => Send("room_exit", "", "");
        sdk.RoomDisconnect += (code, text) => SendOutcome("room_disconnect", code, text);
        // The count is clamped to the array, so a negative or too large one can't break the join.
        // Event 5 with count 2 and ids a, b, c sends "5#a#b"; count 0 sends "5#".
        sdk.MemberUpdate += (eventNumber, count, ids) =>
            Send("room_member", Code(eventNumber) + "#" + string.Join("#", ids.Take(Math.Clamp(count, 0, ids.Length))), "");
        sdk.AudioRouteChange += code => Send("room_audio_route", Code(code), "");
        // Data is the path and "True" or "False" for finished; a failing code only sets the error
        // to "true", and its number isn't sent.
        sdk.AccompanyFileComplete += (code, finished, path) =>
            Send("room_accompony_comp", path + "#" + (finished ? "True" : "False"), code == IVoiceSdk.OK ? "" : "true");
        sdk.RoomTypeChanged += type => Send("room_type_change", Code(type), "");
        sdk.ChangeRoomTypeComplete += (code, text) => SendOutcome("room_type_change_cb", code, text);
    }

    /// <summary>
    /// Success sends empty data and drops the text. A failing code 7 with text "timeout" sends
    /// "7#timeout" and the error "true".
    /// </summary>
    void SendOutcome(string eventName, int code, string text)
    {
        if (code == IVoiceSdk.OK)
        {
            Send(eventName, "", "");
        }
        else
        {
            Send(eventName, Code(code) + "#" + text, "true");
        }
    }

    [LuaExport("JoinRoom")]
    public void JoinRoom(int roomId, int roomType)
    {
        string room = Code(roomId);
        // The buffer is made anew for this room, because the one from Init was generated for room
        // "0". If the app id isn't numeric, AppIdNumber logs and gives 0, and the join still goes
        // ahead.
        byte[] buffer = sdk.GenAuthBuffer(AppIdNumber(), room, selfuserid, selfkey);
        sdk.EnterRoom(room, roomType, buffer);
    }

    [LuaExport("ExitRoom")]
    public void ExitRoom() => sdk.ExitRoom();

    [LuaExport("ChangeRoomType")]
    public void ChangeRoomType(int roomType) => sdk.ChangeRoomType(roomType);

    [LuaExport("GetQualityTips")]
    public string GetQualityTips() => sdk.GetQualityTips();

    /// <summary>Microphone state, volume and level, then speaker state, volume and level, joined by "#".</summary>
    [LuaExport("GetInfo")]
    public string GetInfo() => string.Join("#", new[]
    {
        sdk.GetMicState(), sdk.GetMicVolume(), sdk.GetMicLevel(), sdk.GetSpeakerState(), sdk.GetSpeakerVolume(), sdk.GetSpeakerLevel(),
    }.Select(Code));

    [LuaExport("EnableMic")]
    public void EnableMic(bool enabled) => sdk.EnableMic(enabled);

    [LuaExport("EnableSpeaker")]
    public void EnableSpeaker(bool enabled) => sdk.EnableSpeaker(enabled);

    [LuaExport("SetMicVolume")]
    public void SetMicVolume(int volume) => sdk.SetMicVolume(volume);

    [LuaExport("SetSpeakerVolume")]
    public void SetSpeakerVolume(int volume) => sdk.SetSpeakerVolume(volume);

    /// <summary>The microphone volume.</summary>
    [LuaExport("GetPlayerVolume")]
    public int GetPlayerVolume() => sdk.GetMicVolume();

    /// <summary>Sets the microphone volume.</summary>
    [LuaExport("SetPlayerVolume")]
    public void SetPlayerVolume(int percent) => sdk.SetMicVolume(percent);

    [LuaExport("SetVoice")]
    public void SetVoice(int voiceType) => sdk.SetVoiceType(voiceType);

    /// <summary>
    /// A nil path from a script becomes an empty string before it reaches the SDK.
    /// </summary>
    [LuaExport("StartAccompany")]
    public void StartAccompany(string filePath, bool loopback, int loopCount, int ducker) => sdk.StartAccompany(filePath ?? "", loopback, loopCount, ducker);

    [LuaExport("StopAccompany")]
    public void StopAccompany(int ducker) => sdk.StopAccompany(ducker);

    [LuaExport("PauseAccompany")]
    public void PauseAccompany(int ducker)
    {
        // Scripts pass a ducker here as they do to StopAccompany, but the SDK's pause takes no
        // argument.
        _ = ducker;
        sdk.PauseAccompany();
    }

    [LuaExport("ResumeAccompany")]
    public void ResumeAccompany(int ducker)
    {
        _ = ducker;
        sdk.ResumeAccompany();
    }

    [LuaExport("SetAccompanyVolume")]
    public void SetAccompanyVolume(int volume) => sdk.SetAccompanyVolume(volume);

    [LuaExport("SetAccompanyFileCurrentPlayedTimeByMs")]
    public void SetAccompanyFileCurrentPlayedTimeByMs(uint milliseconds) => sdk.SetAccompanyFileCurrentPlayedTimeByMs(milliseconds);

    [LuaExport("SetAccompanyEnable")]
    public void SetAccompanyEnable(bool loopback, bool accompanyPlay, bool accompanyLoopback)
    {
        sdk.EnableLoopback(loopback);
        sdk.EnableAccompanyPlay(accompanyPlay);
        sdk.EnableAccompanyLoopback(accompanyLoopback);
    }
}
