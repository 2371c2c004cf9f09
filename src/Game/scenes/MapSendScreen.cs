/*
 * Puts the builder's publish dialog together on a canvas of its own and returns the MapSendCanvas
 * that runs it. Build makes the canvas first, adds the controller and its MapApiManager to the
 * canvas object, then creates the widgets and stores the picture, the two inputs and the two text
 * lines in the controller's fields. The Publish and Back buttons call straight into that
 * controller. The dialog comes back switched off, so the caller has to activate it to show it.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Builder;
using Vantor.Game.Online;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Scenes;

/// <summary>The builder's publish dialog: thumbnail on the left, name and nick on the right, the result below.</summary>
public static class MapSendScreen
{
    public static MapSendCanvas Build(Scene scene)
    {
        var canvas = Theme.Canvas("MapSendCanvas", sortingOrder: 40);
        Theme.ShadeBehind(canvas);
        var send = canvas.GameObject.AddComponent<MapSendCanvas>();
        send.mapApi = canvas.GameObject.AddComponent<MapApiManager>();
        var box = Theme.PanelBox("pnlSend", canvas, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1200, 840));
        Theme.Label("txtSendTitle", box, "Publish your map", TextAnchor.UpperLeft, new Vector2(56, 36), new Vector2(900, 80), 50).FontStyle = FontStyle.Bold;
        UiFactory.CreateImage("ImageFrame", box, TextAnchor.UpperLeft, new Vector2(56, 140), new Vector2(450, 300), MapBrowserScreens.Placeholder, Color.White)
            .RaycastTarget = false;
        // Has the same place and size as the frame made just before it and, being the later
        // sibling, covers it.
        send.mapImage = UiFactory.CreateImage("Image", box, TextAnchor.UpperLeft, new Vector2(56, 140), new Vector2(450, 300), MapBrowserScreens.Placeholder, Color.White);
        send.mapImage.RaycastTarget = false;
        Theme.Label("txtMapNameLabel2", box, "Map name", TextAnchor.UpperLeft, new Vector2(560, 140), new Vector2(580, 44), 28, Theme.TextDim);
        send.inputMapName = Theme.Field("inputMapName", box, "3 to 20 characters", TextAnchor.UpperLeft, new Vector2(560, 190), new Vector2(584, 76), 32);
        // Looser than the hint beside it: a name of 25 characters can be typed, so the field does
        // not hold the 3 to 20 range by itself. The nick below works the same way, with 30 against
        // 15.
        send.inputMapName.CharacterLimit = 40;
        Theme.Label("txtNickLabel2", box, "Your nick", TextAnchor.UpperLeft, new Vector2(560, 290), new Vector2(580, 44), 28, Theme.TextDim);
        send.inputNickName = Theme.Field("inputNickName", box, "3 to 15 characters", TextAnchor.UpperLeft, new Vector2(560, 340), new Vector2(584, 76), 32);
        send.inputNickName.CharacterLimit = 30;
        send.txtPublishChecks = Theme.Label("txtPublishChecksValue", box, "", TextAnchor.UpperLeft, new Vector2(56, 460), new Vector2(1088, 120), 28, Theme.Warn, TextAnchor.UpperLeft);
        send.txtResult = Theme.Label("txtResult", box, "", TextAnchor.UpperLeft, new Vector2(56, 590), new Vector2(1088, 100), 30, Theme.Text, TextAnchor.UpperLeft);
        send.txtResult.RichText = true;
        Theme.Button("btnSend", box, "Publish", TextAnchor.LowerRight, new Vector2(-56, -40), new Vector2(360, 84), Theme.ButtonStyle.Primary).OnClick.AddListener(send.On_Send);
        Theme.Button("btnSendClose", box, "Back to the menu", TextAnchor.LowerLeft, new Vector2(56, -40), new Vector2(420, 84)).OnClick.AddListener(send.On_Close);
        // Switched off last, once the fields and listeners are in place.
        canvas.GameObject.SetActive(false);
        return send;
    }
}
