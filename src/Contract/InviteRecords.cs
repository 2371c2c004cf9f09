namespace Vantor.Contract;

// Field names are the wire's, exactly as the game and the services write and read them; their order is the
// order in which they are written.
#pragma warning disable IDE1006

[Serializable]
public sealed class GetCodeData
{
    public int _id;
    public string ip = "", status = "", room = "", server = "", ipport = "";
    public string dt = "";
}

[Serializable]
public sealed class GetCodeResult
{
    public string ip = "", res = "", room = "", server = "", error = "";
    public GetCodeData? doc;
}

[Serializable]
public sealed class GetRoomData
{
    public int _id;
    public string ip = "", status = "", room = "", server = "", ipport = "", chatipport = "", mapid = "", mapver = "", mapname = "", nick = "";
    public int featured;
    public string dt = "";
}

[Serializable]
public sealed class GetRoomResult
{
    public string ip = "", error = "", res = "";
    public int code;
    public GetRoomData? doc;
}

[Serializable]
public sealed class GetInviteData
{
    public string _id = "";
    public string dt = "";
    public string sid = "", code = "";
}

[Serializable]
public sealed class GetInviteResult
{
    public string ip = "", res = "";
    public GetInviteData? doc;
}
