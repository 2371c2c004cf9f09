using System.Collections;
using System.Globalization;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Online;
using Vantor.Game.State;

namespace Vantor.Game.Frontend;

/// <summary>
/// Opening a listed map for the map browser: the card's data read back from its texts, the format version checked,
/// the room found, the document downloaded and the play scene started in that room, under the browser's loading
/// overlay. One opening at a time; Cancel stops it and it gives up by itself after <see cref="CanvasMapList.LoadTimeout"/>
/// seconds, saying so under the list.
/// </summary>
internal sealed class MapOpener
{
    private readonly CanvasMapList list;
    private readonly GuardedLoad opening = new();
    private bool leaving;

    public MapOpener(CanvasMapList list) => this.list = list;

    /// <summary>Opens a card of a list of the service; a locked card only says so in the log.</summary>
    public void Open(GameObject el2, string maptype)
    {
        if (el2.Transform.Find("pnlLocked")?.GameObject.ActiveSelf == true)
        {
            list.On_ElementLockedClicked(el2);
            return;
        }
        opening.Run(Host, Routine(el2, maptype), CanvasMapList.LoadTimeout, "map not opened", () =>
        {
            // An opening that ended without starting the map (no room, no download, no answer) leaves the overlay: say so.
            if (!leaving && list.CanvasLoading is { } overlay && overlay.GameObject.ActiveSelf)
            {
                overlay.Hide();
                list.Notice("The map could not be loaded. Check the connection and try again.");
            }
        });
    }

    // Routines of a hidden browser do not run: a card of the home's strip opens on the menu's own component.
    private Component Host => list.GameObject.ActiveInHierarchy ? list : (Component?)MenuScene.i ?? list;

    /// <summary>Stops opening the map and returns to the list.</summary>
    public void Cancel()
    {
        opening.Stop();
        list.CanvasLoading?.Hide();
        list.Notice("Loading cancelled.");
    }

    public IEnumerator Routine(GameObject el2, string maptype)
    {
        Log.Info("On_ElementClickedRoutine");
        if (CanvasMapList.listingType != MapListingType.Api) yield break;
        var nick = CanvasMapList.TextOf(el2, "TextNick");
        var name = CanvasMapList.TextOf(el2, "TextMapName");
        var id = CanvasMapList.TextOf(el2, "TextId");
        var version = CanvasMapList.TextOf(el2, "TextVersion");
        var featured = CanvasMapList.TextOf(el2, "TextFeatured");
        var seasonName = CanvasMapList.TextOf(el2, "TextSeasonName");
        var seasonIdx = CanvasMapList.TextOf(el2, "TextSeasonMapIdx");
        var state = list.gameStateSO ??= GameStateSO.i;
        if (maptype.StartsWith("season/", StringComparison.Ordinal))
        {
            state.SeasonName = seasonName;
            state.GameMode = GameMode.Season;
            state.SeasonMapIdx = int.TryParse(seasonIdx, NumberStyles.Integer, CultureInfo.InvariantCulture, out var si) ? si : 0;
        }
        else state.GameMode = GameMode.Normal;
        var last = list.lastMapSO ??= LastMapSO.i;
        last.LastMapName = name;
        last.LastMapId = id;
        last.LastMapNick = nick.Length >= 3 ? nick[3..] : "";
        last.LastMapVersion = version;
        last.LastMapFeatured = featured;
        last.LastMapSeasonName = seasonName;
        last.LastMapSeasonMapIdx = seasonIdx;

        var api = list.apiConfigSO ??= ApiConfigSO.i;
        var formatVersion = api.MapFormatVersion;
        if (!GameUtils.CompareVersions(formatVersion, version))
        {
            var text = string.Format(CultureInfo.InvariantCulture, "Invalid Version (Your Version: {0} - Map Version: {1}) Please Update vantor.", formatVersion, version);
            Log.Error(text);
            if (list.txtVersionError is not null) list.txtVersionError.Value = text;
            list.goVersionCanvas?.SetActive(true);
            yield break;
        }
        list.CanvasLoading?.Show("Finding Best Server");
        var match = list.mmapi ??= list.GetComponent<MapMatchApiManager>();
        if (match is null) yield break;
        MapInfoResultData? info = null;
        yield return match.GetMapMatchInfoRoutine(name, r => info = r);
        if (info?.result is not { } room) yield break;
        var roomHandOff = MapMatchApiManager.Apply(room);
        list.CanvasLoading?.Show("Loading Map");
        string? path = null;
        string? failed = null;
        yield return GameUtils.GetFileRoutine(api.urlMapsBase + id + ".json", p => path = p, HttpBodyKind.MapDocument, e => failed = e);
        if (path is null)
        {
            if (failed is not null)
            {
                list.CanvasLoading?.Hide();
                list.Notice(Localisation.TranslateSO.Tr("txtMapDownloadFailed", "The map could not be downloaded. Check the connection and try again."));
            }
            yield break;
        }
        string text2;
        try { text2 = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("map not read: " + e.Message);
            list.CanvasLoading?.Hide();
            list.Notice(Localisation.TranslateSO.Tr("txtMapNotOpened", "This map could not be opened."));
            yield break;
        }
        var decoded = MapDocument.Decode(text2);
        if (decoded.Map is null)
        {
            Log.Error("map not decoded: " + decoded.Error);
            list.Notice("This map could not be read.");
            list.CanvasLoading?.Hide();
            yield break;
        }
        (list.recents ?? Recents.i)?.Add(name);
        (list.activeMapSo ??= ActiveMapSO.i).activeMapData = decoded.Map;
        leaving = true;
        SceneLoader.Load(SceneName.GameScene, new PlayOpening(roomHandOff));
    }
}
