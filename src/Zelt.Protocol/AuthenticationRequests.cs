using System.Text.Json.Nodes;

namespace Zelt.Protocol;

/// <summary>Device sign-in: "deviceId", "deviceOS" and optional "scriptData". The client fills in the device fields left unset.</summary>
public sealed class DeviceAuthenticationRequest : RequestFrame<AuthenticationResponse>
{
    public DeviceAuthenticationRequest(IRequestSender? sender = null) : base(FrameTags.DeviceAuthenticationRequest, sender) { }

    internal DeviceAuthenticationRequest(JsonObject json) : base(json) { }

    public string? DeviceId { get => ReadString("deviceId"); set => WriteString("deviceId", value); }

    public string? DeviceOS { get => ReadString("deviceOS"); set => WriteString("deviceOS", value); }

    public BackendData? ScriptData => Json[FrameTags.ScriptDataField] is JsonObject o ? new BackendData(o) : null;

    public DeviceAuthenticationRequest SetDeviceId(string deviceId) { DeviceId = deviceId; return this; }

    public DeviceAuthenticationRequest SetDeviceOS(string deviceOS) { DeviceOS = deviceOS; return this; }

    /// <summary>Attaches a copy of the object as "scriptData"; null removes it.</summary>
    public DeviceAuthenticationRequest SetScriptData(BackendData? scriptData)
    {
        if (scriptData is null) Json.Remove(FrameTags.ScriptDataField);
        else Json[FrameTags.ScriptDataField] = scriptData.Json.DeepClone();
        return this;
    }

    protected override AuthenticationResponse Wrap(JsonObject reply) => new(reply);
}

/// <summary>Player sign-in with "userName" and "password". Its text form hides the password.</summary>
public sealed class AuthenticationRequest : RequestFrame<AuthenticationResponse>
{
    public AuthenticationRequest(IRequestSender? sender = null) : base(FrameTags.AuthenticationRequest, sender) { }

    internal AuthenticationRequest(JsonObject json) : base(json) { }

    public string? UserName { get => ReadString("userName"); set => WriteString("userName", value); }

    public string? Password { get => ReadString("password"); set => WriteString("password", value); }

    /// <summary>A resume token from an earlier reply, sent instead of the user name and password.</summary>
    public string? ResumeToken { get => ReadString(FrameTags.ResumeTokenField); set => WriteString(FrameTags.ResumeTokenField, value); }

    public AuthenticationRequest SetUserName(string userName) { UserName = userName; return this; }

    public AuthenticationRequest SetResumeToken(string token) { ResumeToken = token; return this; }

    public AuthenticationRequest SetPassword(string password) { Password = password; return this; }

    public override string ToString()
    {
        var copy = (JsonObject)Json.DeepClone();
        if (copy.ContainsKey("password")) copy["password"] = "***";
        if (copy.ContainsKey(FrameTags.ResumeTokenField)) copy[FrameTags.ResumeTokenField] = "***";
        return copy.ToJsonString();
    }

    protected override AuthenticationResponse Wrap(JsonObject reply) => new(reply);
}

/// <summary>The reply to either authentication request: "userId", "scriptData" and, on failure, "error".</summary>
public sealed class AuthenticationResponse : ResponseFrame
{
    public AuthenticationResponse(JsonObject json) : base(json) { }

    public AuthenticationResponse(string? requestId, string? userId, JsonObject? scriptData, JsonObject? error = null)
        : base(FrameTags.AuthenticationResponse, requestId, scriptData, error)
    {
        if (userId is not null) Json[FrameTags.UserIdField] = userId;
    }

    /// <summary>The backend's id of the authenticated device or player.</summary>
    public string? UserId => ReadString(FrameTags.UserIdField);
}
