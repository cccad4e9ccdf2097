/*
 * Runs the widget window on the entry names that HallUI.OnEntry passes on before it tries its own
 * windows. "UIOnShow" clears the answers, wires the tabs, dropdown and colour panel and builds a
 * small 3D world; "UIOnEvent" is answered by event id and control id; "UIOnHide" and "UIOnDestroy"
 * take the world down. Widgets are looked up by path at each use and a missing one is skipped, so
 * what lives between calls is the answers list and the world's objects, which Teardown drops and
 * BuildWorld sets again.
 */
using Platform;
using Platform.UI;

namespace Hall;

/// <summary>
/// The hall's widget window: every event of its widgets arrives through "UIOnEvent" and is answered here
/// (the echo line, the tabs, the progress, the pop-up rows, the drop targets, the colours). Its 3D parts,
/// the turning model and the stage with the click-to-move character, are built when it shows and removed
/// when it goes.
/// </summary>
public static class HallWidgets
{
    public const string Window = "HallWidgets";
    /// <summary>
    /// OnEvent compares an event's control number, the second int of the entry, with ids from this
    /// list, so they must equal the numbers the window's widgets send.
    /// </summary>
    public const int EngineInputID = 1, NativeInputID = 2, TabID = 10, ScrollSliderID = 30, MenuID = 40, MenuRowID = 41,
        DraggerID = 50, DropAID = 51, DropBID = 52, HueID = 60, CloseID = 99;
    /// <summary>
    /// Bit numbers: a camera's mask is 1 &lt;&lt; layer, so 12 gives 4096 and 13 gives 8192. As
    /// they differ, neither camera draws the other's objects.
    /// </summary>
    const int StageLayer = 12, ModelLayer = 13;
    /// <summary>
    /// Both the tab count and the labels come from this array, so a name added here adds a tab.
    /// </summary>
    public static readonly string[] Tabs = { "Alpha", "Beta", "Gamma" };
    public static readonly string[] Options = { "Red", "Green", "Blue" };
    const int MenuRows = 8;

    /// <summary>What the logic answered, newest last (tests and the echo line).</summary>
    public static readonly List<string> Answers = new();

    /// <summary>
    /// Root of the 3D objects: cameras, model, ground and walker are its children, so destroying it
    /// removes them together.
    /// </summary>
    static GameObject? s_World;
    /// <summary>
    /// Not part of the s_World tree, so Teardown has to release it separately.
    /// </summary>
    static RenderTexture? s_StagePicture;
    /// <summary>
    /// Set only between BuildWorld and Teardown, and a new object after each show, so callers
    /// should not hold on to it.
    /// </summary>
    public static TrialMove2Pos? Walker { get; private set; }
    public static Camera? StageCamera { get; private set; }

    public static void AddButton(RectTransform screen) =>
        HallScreen.AddWindowButton(screen, "Widgets", new Vector2(-180, -904), 200, Window);

    static Transform? Find(string path) => HallScreen.FindInWindow(Window, path);

    /// <summary>
    /// The path is relative to "Panels/". The result is null when the window, the path or the
    /// component is missing, which is why callers use "?." or an "is" pattern.
    /// </summary>
    static T? W<T>(string path) where T : Component => Find("Panels/" + path)?.GetComponent<T>();

    /// <summary>
    /// Takes an entry only when its first object argument names this window; false lets HallUI
    /// carry on. For this window the answer is true even if the switch has no case for the entry,
    /// or an event brings fewer than two ints.
    /// </summary>
    public static bool OnEntry(string func)
    {
        var ints = ILParams.ms_IntParamList;
        var objs = ILParams.ms_SysParamList;
        if (objs.Count == 0 || objs[0] as string != Window) return false;
        switch (func)
        {
            case "UIOnShow": OnShow(); break;
            // Both entries may come one after the other: Teardown skips what is already gone.
            case "UIOnHide" or "UIOnDestroy": Teardown(); break;
            case "UIOnEvent" when ints.Count >= 2: OnEvent(ints[0], ints[1], objs.Count > 1 ? objs[1] : null); break;
        }
        return true;
    }

    /// <summary>
    /// The answer is recorded first, so it is kept even when the echo label cannot be found.
    /// </summary>
    static void Echo(string s)
    {
        Answers.Add(s);
        W<UIText>("Echo")?.SetBase(s);
    }

    static void OnShow()
    {
        Answers.Clear();
        if (W<UITab>("Tabs") is { } tab)
        {
            // Count and row filler are set before ReInitTab(0), so the tab has both when it is
            // rebuilt.
            tab.SetItemCountFunc(() => Tabs.Length);
            tab.SetUpdateItemFunc((i, rt, on) =>
            {
                // The index is stored as an int because OnEvent accepts a tab click only with an
                // int value.
                if (rt.GetComponent<UIToggle>() is { } t) t.value = i;
                rt.Find("Label")?.GetComponent<UIText>()?.SetBase(Tabs[i]);
                if (rt.GetComponent<Image>() is { } img) img.color = on ? new Color(0.55f, 0.68f, 0.92f, 1f) : new Color(0.70f, 0.72f, 0.78f, 1f);
            });
            tab.ReInitTab(0);
        }
        // The dropdown gets a list of its own, so whatever it does with it leaves Options
        // unchanged.
        W<UIDropdown>("Drop")?.RushOption(new List<string>(Options));
        W<UIProgress>("Progress")?.SetValue(0f);
        var panel = W<ColorPanel>("Colors");
        var circle = Find("Panels/Colors/Cursor")?.GetComponent<ColorCircle>();
        if (panel is not null && circle is not null)
            circle.getPos += (pos, change) =>
            {
                if (!change || W<Image>("Swatch") is not { } sw) return;
                sw.color = panel.GetColorByPosition(pos);
                // Goes to the list only, not to the echo line. The casts cut toward zero: (12.7,
                // -3.2) is noted as "colour 12,-3".
                Answers.Add("colour " + (int)pos.x + "," + (int)pos.y);
            };
        BuildWorld();
    }

    static void OnEvent(int id, int control, object? value)
    {
        // Cases with the same event id are told apart by control id and by the type of the value;
        // an event that fits none is ignored.
        switch (id)
        {
            case UIEVENT.UIINPUT_SUBMIT or UIEVENT.UIINPUT_VALUECHANGED or UIEVENT.UIINPUT_ONENDEDIT or UIEVENT.UIINPUT_ONCLICK:
                Echo("input " + control + " " + id + ": " + value);
                break;
            case UIEVENT.UITOGGLE_CLICK when control == TabID && value is int tabIndex:
                // The clamp keeps the index inside the array: 5 reads "Gamma" and -1 reads
                // "Alpha".
                Echo("tab " + Tabs[Math.Clamp(tabIndex, 0, Tabs.Length - 1)]);
                RefreshTabs();
                break;
            // The "when" condition covers both event ids of the pattern, here and in the hue case.
            case UIEVENT.UISLIDER_DRAG or UIEVENT.UISLIDER_PRESS when control == ScrollSliderID:
                if (W<UIScrollSlider>("ListSlider") is { } ss)
                {
                    // normalizedValue is 1 at the top: the bar is then empty, and at 0.25 it
                    // stands at 0.75.
                    W<UIProgress>("Progress")?.SetValue(1f - ss.normalizedValue);   // how far down the list is
                    // The invariant culture keeps the decimal point in each locale, so 0.5 is
                    // noted as "0.50".
                    Echo("list at " + ss.value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
                }
                break;
            case UIEVENT.UISLIDER_DRAG or UIEVENT.UISLIDER_PRESS when control == HueID:
                if (W<UISlider>("HueSlider") is { } hs && W<ColorRGB>("Hue") is { } rgb && W<ColorPanel>("Colors") is { } cp)
                {
                    // The slider runs top to bottom over the strip, whose first row is at the bottom.
                    cp.SetColorPanel(rgb.GetColorBySliderValue(hs.normalizedValue));
                    Find("Panels/Colors/Cursor")?.GetComponent<ColorCircle>()?.setShowColor(true);
                }
                break;
            case UIEVENT.UIBUTTON_CLICK when control == MenuID:
                if (W<UIPopMenu>("Menu") is { } menu)
                {
                    // The one button toggles: an active drop-down is closed, and a missing or
                    // inactive one counts as closed and is opened.
                    if (menu.DropDown is { } d && d.gameObject.activeSelf) menu.OnCloseClick(); else menu.OnBtnClick();
                }
                break;
            // The pattern matches a boxed long only; a boxed int would fall through unanswered.
            case UIEVENT.UIBUTTON_CLICK when control == MenuRowID && value is long row:
                W<UIPopMenu>("Menu")?.SetText("Option " + row);
                W<UIPopMenu>("Menu")?.OnCloseClick();
                Echo("menu option " + row);
                break;
            case UIEVENT.UIPOPMENU_ONINIT when value is List<object?> { Count: > 0 } l && l[0] is UIPopMenuContent content:
                content.ReSize(MenuRows, 4, 0);
                break;
            // The list carries the row index first and the row's transform third, hence the demand
            // for at least three entries.
            case UIEVENT.UIPOPMENU_ONINIT_ITEM when value is List<object?> { Count: >= 3 } l && l[0] is int index && l[2] is Transform item:
                item.Find("Label")?.GetComponent<UIText>()?.SetBase("Option " + index);
                if (item.GetComponent<UIButton>() is { } b) b.value = index;
                break;
            case UIEVENT.UIDROP:
                Echo("dropped on " + (control == DropAID ? "A" : "B"));
                // Both targets are painted on each drop, so the one hit before loses its green.
                foreach (var (name, cid) in new[] { ("TargetA", DropAID), ("TargetB", DropBID) })
                    if (W<Image>(name) is { } img) img.color = cid == control ? new Color(0.22f, 0.62f, 0.36f, 1f) : new Color(0.70f, 0.72f, 0.78f, 1f);
                break;
            case UIEVENT.UIDRAG_ENTER when value is List<object?> { Count: > 1 } v:
                Echo("over " + (v[1] is int c && c == DropAID ? "A" : "B"));
                break;
            case UIEVENT.UIBUTTON_CLICK when control == CloseID:
                // Only asks the manager to close; the world goes when the hide or destroy entry
                // arrives.
                UIManager.instance?.Close(Window, true);
                break;
        }
    }

    /// <summary>
    /// Repaints from each toggle's isOn and skips destroyed toggles. The two colours repeat those
    /// of the update function in OnShow, so change them together.
    /// </summary>
    static void RefreshTabs()
    {
        if (W<UITab>("Tabs") is not { } tab) return;
        foreach (var t in tab._toggleList)
            if (t && t.GetComponent<Image>() is { } img) img.color = t.isOn ? new Color(0.55f, 0.68f, 0.92f, 1f) : new Color(0.70f, 0.72f, 0.78f, 1f);
    }

    /// <summary>The model under its own camera, and the stage whose picture is the window's backdrop.</summary>
    static void BuildWorld()
    {
        // A second show without a hide in between would otherwise leave the first world and its
        // picture behind.
        Teardown();
        var rm = ResourceManager.instance;
        // Without a resource manager the material is null, and the parts are built all the same.
        Material? Mat(string n) => rm?.LoadAsset<Material>(HallStage.Bundle, n, "Hall");
        s_World = new GameObject("HallWidgetsWorld");
        var root = s_World.transform;

        // The model view: a camera far from everything else, drawing only the model's layer.
        var modelCam = Obj(root, "ModelCamera", new Vector3(2000, 0, -4), Vector3.one, ModelLayer).AddComponent<Camera>();
        modelCam.cullingMask = 1 << ModelLayer;
        modelCam.clearFlags = CameraClearFlags.SolidColor;
        modelCam.backgroundColor = new Color(0.16f, 0.18f, 0.24f, 1f);
        var model = Part(root, "Model", Mesh.Cube("WidgetModel"), Mat("Lantern"), new Vector3(2000, 0, 0), new Vector3(1.6f, 1.6f, 1.6f), ModelLayer).transform;
        model.localRotation = Quaternion.Euler(20, 30, 0);
        if (W<UI3DShow>("Model") is { } show)
        {
            show.m_Cam = modelCam;
            show.roleTrs = model;
            // The picture is connected only if the widget already has one; the camera is handed
            // over either way.
            if (show.m_Rt is not null) modelCam.targetTexture = show.m_Rt;
            show.clickEvent = () => Echo("model tapped");
        }

        // The stage: its camera draws the whole screen into the backdrop; the ground lies in the band below the panels.
        int sw = Math.Max(1, Screen.width), sh = Math.Max(1, Screen.height);
        // Sized from the screen at build time, each side at least 1 so that a screen reported as 0
        // still gives a valid texture. The third argument is the depth buffer's bits.
        s_StagePicture = new RenderTexture(sw, sh, 16) { name = "HallWidgetsStage" };
        var cam = Obj(root, "StageCamera", new Vector3(1000, 0, -10), Vector3.one, StageLayer).AddComponent<Camera>();
        cam.orthographic = true;
        // Half the view's height: the camera sees y from -9.6 to 9.6. At 540x960 the width is 19.2
        // * 540 / 960 = 10.8, the ground's x scale.
        cam.orthographicSize = 9.6f;
        cam.cullingMask = 1 << StageLayer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.10f, 0.12f, 0.16f, 1f);
        cam.targetTexture = s_StagePicture;
        StageCamera = cam;
        if (Find("Stage")?.GetComponent<UIRawImage>() is { } backdrop) backdrop.texture = s_StagePicture;
        var ground = Part(root, "Ground", Mesh.Cube("WidgetGround"), Mat("Floor"), new Vector3(1000, -7.4f, 0), new Vector3(10.8f, 4.2f, 0.2f), StageLayer);
        // A physics ray hits colliders, not meshes, so the ground needs one to be found by a
        // click.
        ground.gameObject.AddComponent<BoxCollider>();
        // At z -1 the walker stands between the camera at z -10 and the ground at z 0, so the
        // ground does not cover it.
        var walker = Part(root, "Walker", Mesh.Sphere(name: "WidgetWalker"), Mat("Character"), new Vector3(1000, -7.4f, -1), new Vector3(0.9f, 0.9f, 0.9f), StageLayer);
        Walker = walker.gameObject.AddComponent<TrialMove2Pos>();
        Walker.Speed = 4f;
        cam.gameObject.AddComponent<Click2Move>().Obj = Walker;
    }

    /// <summary>
    /// The position is set after parenting and is a world position; the scale is local. The layer
    /// decides which of the two cameras draws the object.
    /// </summary>
    static GameObject Obj(Transform parent, string name, Vector3 pos, Vector3 scale, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        go.transform.position = pos;
        go.transform.localScale = scale;
        return go;
    }

    /// <summary>
    /// Uses sharedMesh and sharedMaterial, so the part refers to the given assets and makes no
    /// copies for itself.
    /// </summary>
    static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material? mat, Vector3 pos, Vector3 scale, int layer)
    {
        var go = Obj(parent, name, pos, scale, layer);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        return r;
    }

    static void Teardown()
    {
        // The first test is for a C# null, the second for an engine object that was already
        // destroyed elsewhere.
        if (s_World is not null && s_World) EngineObject.Destroy(s_World);
        s_World = null;
        Walker = null;
        StageCamera = null;
        if (s_StagePicture is not null) { s_StagePicture.Release(); s_StagePicture = null; }
    }
}
