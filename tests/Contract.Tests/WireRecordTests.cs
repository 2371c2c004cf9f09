/*
 * Pins the JSON that services and game exchange: key names, key order and the JSON kind of each
 * value. A row of Records pairs an instance with its expected shape; the theory writes the
 * instance with System.Text.Json under Wire.Options and with the engine's own JSON, and Shape
 * reduces both outputs to the notation of the row. The last test goes the other way for one nested
 * answer, written by the first serializer and read by the second. Adding, renaming or reordering a
 * serialized member changes the shape, so its row has to change with it.
 */
using System.Text.Json;

namespace Vantor.Contract.Tests;

public class WireRecordTests
{
    // Each record with its keys in wire order and the JSON kind of each value: s text, n number, b true/false,
    // a array, o object. Nested records are filled so their own rows can be checked apart.
    public static TheoryData<string, object, string> Records => new()
    {
        { "MapListMapData", new MapListMapData(), "name:s nick:s id:s version:s seasonname:s online:n featured:n seasonidx:n seasonactive:b" },
        { "MapListData", new MapListData(), "data:a type:s res:s" },
        { "MapInfoData", new MapInfoData(), "type:s map:s online:n servername:s ipport:s chatipport:s" },
        { "MapInfoResultData", new MapInfoResultData { result = new() }, "result:o" },
        { "ResultMapUpload", new ResultMapUpload(), "ip:s res:s map:s nick:s error:s" },
        { "ResultMapData", new ResultMapData(), "res:s map:s data:s" },
        { "ResultGetGhosts", new ResultGetGhosts { ghosts = new(), nicks = new() }, "res:s ghosts:a nicks:a" },
        { "GhostDoc", new GhostDoc(), "_id:s id:s ip:s dt:s nick:s mapname:s mapid:s type:s time:s len:s version:s filename:s" },
        { "ResultGhostUpload", new ResultGhostUpload(), "ip:s res:s map:s nick:s error:s" },
        { "GhostsCfg", new GhostsCfg(), "ingame_enabled:b upload_enabled:b min_count:n max_count:n upload_min_time:n upload_max_time:n upload_min_distance:n use_temp_nicks:b" },
        { "Seasons", new Seasons(), "seasons:a res:s" },
        { "Season", new Season(), "_id:s seasonname:s active:b" },
        { "GetCodeResult", new GetCodeResult { doc = new() }, "ip:s res:s room:s server:s error:s doc:o" },
        { "GetCodeData", new GetCodeData(), "_id:n ip:s status:s room:s server:s ipport:s dt:s" },
        { "GetRoomResult", new GetRoomResult { doc = new() }, "ip:s error:s res:s code:n doc:o" },
        { "GetRoomData", new GetRoomData(), "_id:n ip:s status:s room:s server:s ipport:s chatipport:s mapid:s mapver:s mapname:s nick:s featured:n dt:s" },
        { "GetInviteResult", new GetInviteResult { doc = new() }, "ip:s res:s doc:o" },
        { "GetInviteData", new GetInviteData(), "_id:s dt:s sid:s code:s" },
        { "RecordUploadAnswer", new RecordUploadAnswer(), "id:s status:s reason:s" },
        { "RecordCheckAnswer", new RecordCheckAnswer { time = 1.5, steps = 75, rank = 1 }, "id:s map:s status:s reason:s time:n steps:n simVersion:s rank:n recordUrl:s" },
        { "LeaderboardLine", new LeaderboardLine(), "rank:n nick:s time:n steps:n simVersion:s current:b recordUrl:s" },
        { "LeaderboardAnswer", new LeaderboardAnswer { own = new(), entries = new() }, "map:s name:s simVersion:s count:n own:o entries:a" },
        {
            "ResultCheckWebApi",
            new ResultCheckWebApi
            {
                msg = "", status = "", time = "", internet_check_url = "", vote_show_win = [], stats_url = "", urlMapsBase = "", urlImagesBase = "",
                urlGhostsBase = "", featuredSeason = "", featuredSeasonName = "", ads = new(), ghosts = new(), urlMapListApi = "",
                urlMapListRecentsApi = "", urlMapMatchApi = "", urlMapUploadApi = "", urlGetSeasons = "", inviteUrl = "", inviteCheckUrl = "",
                authApiUrl = "", getInviteCodeUrl = "", getInviteRoomUrl = "", urlGhostUpload = "", urlGhostApi = "", urlAdminApi = "",
                urlUser_GetKey = "", urlUser_DeleteAcc = "",
            },
            "msg:s status:s ios_mandatory_login:b and_mandatory_login:b analytics_http:b login_timeout:n ghost_limit:n time:s internet_check:b "
            + "internet_check_interval:n internet_check_url:s xp_win:n xp_runtime:n vote_show_win:a stats_url:s mapversion_filter:b "
            + "mapversion_gles2_filter:b mapversion_instancing_filter:b urlMapsBase:s urlImagesBase:s urlGhostsBase:s chunkModeActive:b chunkSize:n "
            + "mapBatchSize:n skipLevelAdType:s skipLevelSeconds:n skipLevelDeaths:n featuredSeason:s featuredSeasonName:s ads:o "
            + "ads_firststart_seconds:n ads_aralik:n ads_max_prob:n ghosts:o urlMapListApi:s urlMapListRecentsApi:s urlMapMatchApi:s "
            + "urlMapUploadApi:s urlGetSeasons:s inviteUrl:s inviteCheckUrl:s authApiUrl:s getInviteCodeUrl:s getInviteRoomUrl:s urlGhostUpload:s "
            + "urlGhostApi:s urlAdminApi:s urlUser_GetKey:s urlUser_DeleteAcc:s"
        },
    };

    /// <summary>
    /// Lists the keys of a JSON object in document order with a letter for each value's kind:
    /// {"res":"ok","count":2,"own":{}} gives "res:s count:n own:o". Nested objects are not entered
    /// and the values are not compared. The root must be an object, since EnumerateObject throws on
    /// any other kind.
    /// </summary>
    private static string Shape(string json)
    {
        // The elements read from buffers the document owns, so the text must be complete before it
        // is disposed; string.Join runs the lazy query to its end in time.
        using var doc = JsonDocument.Parse(json);
        // The switch binds tighter than the +, so it maps ValueKind alone. A kind without a letter
        // appears by name: a JSON null under error gives "error:Null", which fails against
        // "error:s" and shows the cause in the message.
        return string.Join(" ", doc.RootElement.EnumerateObject().Select(p => p.Name + ":" + p.Value.ValueKind switch
        {
            JsonValueKind.String => "s",
            JsonValueKind.Number => "n",
            JsonValueKind.True or JsonValueKind.False => "b",
            JsonValueKind.Array => "a",
            JsonValueKind.Object => "o",
            var k => k.ToString(),
        }));
    }

    /// <summary>
    /// Runs once per row. The first column must equal the runtime type's name, which keeps a row
    /// from being labelled as one record while testing another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void BothWritersGiveTheWireNamesInOrder(string name, object record, string expected)
    {
        // The services write with System.Text.Json, the game with the engine's JSON: both must give the same shape.
        Assert.Equal(name, record.GetType().Name);
        // The static type here is object, so the record's own type is passed as the one to
        // serialize.
        Assert.Equal(expected, Shape(JsonSerializer.Serialize(record, record.GetType(), Wire.Options)));
        // Each writer is held to the row, not to the other writer, so a failure tells which of the
        // two drifted.
        Assert.Equal(expected, Shape(Engine.Platform.Json.ToJson(record)));
    }

    /// <summary>
    /// Sends one answer with a nested doc through both serializers; members not set below travel
    /// with their defaults.
    /// </summary>
    [Fact]
    public void AnAnswerWrittenByTheServicesReadsBackInTheGame()
    {
        var sent = new GetRoomResult
        {
            ip = "1.2.3.4", res = "success", code = 123456,
            doc = new GetRoomData { _id = 123456, room = "Sky Run", ipport = "127.0.0.1:4000", mapid = "m1", featured = 1, dt = "2026-12-31T21:00:00.000Z" },
        };
        // The options apply to the writing side alone: the engine's reader gets just the text and
        // must match the names by itself.
        var read = Engine.Platform.Json.FromJson<GetRoomResult>(JsonSerializer.Serialize(sent, Wire.Options));
        // Checked before Value is used, with Error as the message, so a failed read reports its
        // reason.
        Assert.True(read.Ok, read.Error);
        // Writing both objects with the same serializer compares all the members it writes, the
        // nested doc included, without relying on the records having value equality.
        Assert.Equal(JsonSerializer.Serialize(sent, Wire.Options), JsonSerializer.Serialize(read.Value, Wire.Options));
    }
}
