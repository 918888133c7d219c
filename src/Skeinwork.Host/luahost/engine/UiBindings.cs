using System.Numerics;
using Skeinwork.Engine.Audio;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tweening;
using Skeinwork.Engine.UI;
using Skeinwork.Engine.Web;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;
using static Skeinwork.Lua.Binding.HandlerBindings;

namespace Skeinwork.LuaHost.EngineApi;

/// <summary>
/// What scripts see of the UI toolkit (and, through the files beside it, of tweens, input, sound and web requests,
/// registered in that order after the widgets). Widgets are added by kind name
/// (obj:AddComponent("Label")); handlers take Lua functions through AddX/SetX/RemoveX/ClearX methods or, for
/// single handlers, by assigning the property; a removed or replaced function's handle is released at once.
/// </summary>
public static class UiBindings
{
    public static void Register(LuaState lua)
    {
        RegisterEnums(lua);
        RegisterAssets(lua);
        RegisterWidgets(lua);
        RegisterControls(lua);
        RegisterLayout(lua);
        TweeningBindings.Register(lua);
        InputBindings.Register(lua);
        AudioBindings.Register(lua);
        WebBindings.Register(lua);
    }

    private static void RegisterEnums(LuaState lua)
    {
        lua.RegisterEnum<Pivot>();
        lua.RegisterEnum<TextAlignment>();
        lua.RegisterEnum<LabelOverflow>();
        lua.RegisterEnum<FillDirection>();
        lua.RegisterEnum<ScrollMovement>();
        lua.RegisterEnum<DragEffect>();
        lua.RegisterEnum<GridArrangement>();
        lua.RegisterEnum<UiScaling>();
        lua.RegisterEnum<PanelClipping>();
        lua.RegisterEnum<ButtonState>();
        lua.RegisterEnum<CameraClear>();
        lua.RegisterEnum<EaseType>();
        lua.RegisterEnum<TweenStyle>();
        lua.RegisterEnum<KeyCode>();
        lua.RegisterEnum<TouchPhase>();
    }

    private static void RegisterAssets(LuaState lua)
    {
        lua.RegisterClass<Texture>("Texture")
            .Static("Solid", (string name, int w, int h, Color c) => Texture.Solid(name, w, h, c))
            .Static("Decode", (string name, byte[] encoded) => Texture.Decode(name, encoded))
            .Property("name", t => t.Name, (t, v) => t.Name = v ?? "")
            .Property("width", t => t.Width)
            .Property("height", t => t.Height)
            .Method("Fill", (Texture t, Color c) => t.Fill(c))
            // Loads once handed scripts a separate asset type with this call; it is the texture itself now.
            .Method("ToTexture", (Texture t) => t)
            .Register();

        // A texture loaded from a bundle or the content folder is the same Texture as one made by code.
        lua.RegisterScriptView<TextureAsset, Texture>(a => a.IsDestroyed ? null : a.ToTexture());

        lua.RegisterStatic("UiAssets")
            .Static("Texture", (string name) => UiAssets.Texture(name))
            .Static("AddTexture", (Texture t) => UiAssets.Add(t))
            .Static("Atlas", (string name) => UiAssets.Atlas(name))
            .Describe("Texture", "The texture added under name (a Texture component's textureName finds it), or nil.")
            .Describe("AddTexture", "Adds a texture (Texture.Solid(...) or a loaded one) under its own name for widgets to use.")
            .Describe("Atlas", "The sprite atlas of that name, or nil.")
            .Register();
        lua.RegisterClass<SpriteAtlas>("SpriteAtlas")
            .Property("name", a => a.Name)
            .Register();

        lua.RegisterStatic("Screen")
            .StaticProperty("width", () => Screen.Width)
            .StaticProperty("height", () => Screen.Height)
            .Describe("width", "The window's width in pixels.")
            .Describe("height", "The window's height in pixels.")
            .Register();
    }

    private static void RegisterWidgets(LuaState lua)
    {
        // Registered first: the widgets below copy these members.
        lua.RegisterClass<Widget>("Widget")
            .Property("depth", w => w.Depth, (w, v) => w.Depth = v)
            .Property("width", w => w.Width, (w, v) => w.Width = v)
            .Property("height", w => w.Height, (w, v) => w.Height = v)
            .Property("pivot", w => w.Pivot, (w, v) => w.Pivot = v)
            .Property("color", w => w.Color, (w, v) => w.Color = v)
            .Property("alpha", w => w.Alpha, (w, v) => w.Alpha = v)
            .Property("finalAlpha", w => w.FinalAlpha)
            .Property("drawRegion", w => w.DrawRegion, (w, v) => w.DrawRegion = v)
            .Property("panel", w => w.Panel)
            .Method("SetSize", (Widget w, float width, float height) =>
            {
                w.Width = width;
                w.Height = height;
            })
            .Method("MakePixelPerfect", (Widget w) => w.MakePixelPerfect())
            .Describe("depth", "Drawing order within the widget's panel: higher draws on top.")
            .Describe("color", "The colour the widget is tinted with (its alpha too).")
            .Describe("SetSize", "Sets the widget's width and height in UI units.")
            .Describe("panel", "The panel the widget is drawn in (the nearest Panel up its parents).")
            .Register();

        lua.RegisterClass<Label>("Label")
            .Property("text", l => l.Text, (l, v) => l.Text = v ?? "")
            .Property("fontSize", l => l.FontSize, (l, v) => l.FontSize = v)
            .Property("fontName", l => l.FontName, (l, v) => l.FontName = v ?? "")
            .Property("bitmapFontName", l => l.BitmapFontName, (l, v) => l.BitmapFontName = v ?? "")
            .Property("supportMarkup", l => l.SupportMarkup, (l, v) => l.SupportMarkup = v)
            .Property("alignment", l => l.Alignment, (l, v) => l.Alignment = v)
            .Property("overflow", l => l.Overflow, (l, v) => l.Overflow = v)
            .Property("maxLineCount", l => l.MaxLineCount, (l, v) => l.MaxLineCount = v)
            .Property("spacingX", l => l.SpacingX, (l, v) => l.SpacingX = v)
            .Property("spacingY", l => l.SpacingY, (l, v) => l.SpacingY = v)
            .Property("processedText", l => l.ProcessedText)
            .Property("printedSize", l => l.PrintedSize)
            .Property("lineCount", l => l.LineCount)
            .Describe("text", "The text shown; markup such as [ff0000] colours it while supportMarkup is on.")
            .Describe("fontSize", "Text size in UI units.")
            .Describe("alignment", "Where lines sit in the label's width: left, centre or right.")
            .Describe("overflow", "What a text larger than the label does: shrink, clamp, or resize the label.")
            .Describe("processedText", "The text as drawn: wrapped, shaped and reordered for right-to-left scripts.")
            .Register();

        lua.RegisterClass<SpriteWidget>("SpriteWidget")
            .Property("atlasName", s => s.AtlasName, (s, v) => s.AtlasName = v ?? "")
            .Property("spriteName", s => s.SpriteName, (s, v) => s.SpriteName = v ?? "")
            .Property("atlas", s => s.Atlas, (s, v) => s.Atlas = v)
            .Property("texture", s => s.Texture, (s, v) => s.Texture = v)
            .Register();

        lua.RegisterClass<TextureWidget>("TextureWidget")
            .Property("textureName", t => t.TextureName, (t, v) => t.TextureName = v ?? "")
            .Property("mainTexture", t => t.MainTexture, (t, v) => t.MainTexture = v)
            .Property("uvRect", t => RectToVector(t.UvRect), (t, v) => t.UvRect = new Rect(v.X, v.Y, v.Z, v.W))
            .Property("shaderName", t => t.ShaderName, (t, v) => t.ShaderName = v ?? "")
            .Method("SetTexture", (TextureWidget w, Texture? t) => w.MainTexture = t)
            .Register();

        lua.RegisterClass<Panel>("Panel")
            .Property("depth", p => p.Depth, (p, v) => p.Depth = v)
            .Property("modal", p => p.Modal, (p, v) => p.Modal = v)
            .Describe("modal", "While true and the panel is shown, clicks reach only the panel's own objects, nothing below or beside it.")
            .Describe("depth", "Drawing order among panels: a higher depth draws, and takes clicks, on top.")
            .Property("alpha", p => p.Alpha, (p, v) => p.Alpha = v)
            .Property("finalAlpha", p => p.FinalAlpha)
            .Property("clipping", p => p.Clipping, (p, v) => p.Clipping = v)
            .Property("baseClipRegion", p => p.BaseClipRegion, (p, v) => p.BaseClipRegion = v)
            .Property("clipSoftness", p => p.ClipSoftness, (p, v) => p.ClipSoftness = v)
            .Property("clipOffset", p => p.ClipOffset, (p, v) => p.ClipOffset = v)
            .Register();

        lua.RegisterClass<UiRoot>("UiRoot")
            .Property("scaling", r => r.Scaling, (r, v) => r.Scaling = v)
            .Property("manualHeight", r => r.ManualHeight, (r, v) => r.ManualHeight = v)
            .Property("manualWidth", r => r.ManualWidth, (r, v) => r.ManualWidth = v)
            .Property("left", r => r.Left)
            .Property("right", r => r.Right)
            .Property("top", r => r.Top)
            .Property("bottom", r => r.Bottom)
            .Property("minimumHeight", r => r.MinimumHeight, (r, v) => r.MinimumHeight = v)
            .Property("maximumHeight", r => r.MaximumHeight, (r, v) => r.MaximumHeight = v)
            .Property("activeHeight", r => r.ActiveHeight)
            .Property("pixelSizeAdjustment", r => r.PixelSizeAdjustment)
            .Method("Apply", (UiRoot r) => r.Apply())
            .Register();

        lua.RegisterClass<Camera>("Camera")
            .StaticProperty("main", () => Camera.Main)
            .Property("depth", c => c.Depth, (c, v) => c.Depth = v)
            .Property("cullingMask", c => c.CullingMask, (c, v) => c.CullingMask = v)
            .Property("orthographic", c => c.Orthographic, (c, v) => c.Orthographic = v)
            .Property("orthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v)
            .Property("nearClipPlane", c => c.NearClip, (c, v) => c.NearClip = v)
            .Property("farClipPlane", c => c.FarClip, (c, v) => c.FarClip = v)
            .Property("clearFlags", c => c.Clear, (c, v) => c.Clear = v)
            .Property("backgroundColor", c => c.BackgroundColor, (c, v) => c.BackgroundColor = v)
            .Method("WorldToScreenPoint", (Camera c, Vector3 p) => c.WorldToScreenPoint(p))
            .Method("ScreenToWorldPoint", (Camera c, Vector3 p) => c.ScreenToWorldPoint(p))
            .Register();

        lua.RegisterClass<UiEventSystem>("UiEventSystem")
            .StaticProperty("hoveredObject", () => UiEventSystem.HoveredObject)
            .StaticProperty("selectedObject", () => UiEventSystem.SelectedObject, v => UiEventSystem.SelectedObject = v)
            .Static("IsOverUi", (Vector2 screen) => UiEventSystem.IsOverUi(screen))
            .Property("dragThreshold", e => e.DragThreshold, (e, v) => e.DragThreshold = v)
            .Property("pressedObject", e => e.PressedObject)
            .Property("isDragging", e => e.IsDragging)
            .Property("pointerPosition", e => e.PointerPosition)
            .Method("Raycast", (UiEventSystem e, Vector2 screen) => e.Raycast(screen))
            .Register();

        lua.RegisterClass<EventListener>("EventListener")
            .Static("Get", (SceneObject o) => EventListener.Get(o))
            .Handler<EventListener, Action<SceneObject>>("onClick", (l, d) => l.OnClickHandler = d, f => Call<SceneObject>(f, "EventListener.onClick"))
            .Handler<EventListener, Action<SceneObject, bool>>("onPress", (l, d) => l.OnPressHandler = d, f => Call<SceneObject, bool>(f, "EventListener.onPress"))
            .Handler<EventListener, Action<SceneObject, bool>>("onSelect", (l, d) => l.OnSelectHandler = d, f => Call<SceneObject, bool>(f, "EventListener.onSelect"))
            .Handler<EventListener, Action<SceneObject, bool>>("onHover", (l, d) => l.OnHoverHandler = d, f => Call<SceneObject, bool>(f, "EventListener.onHover"))
            .Handler<EventListener, Action<SceneObject, SceneObject>>("onDragOver", (l, d) => l.OnDragOverHandler = d, f => Call<SceneObject, SceneObject>(f, "EventListener.onDragOver"))
            .Handler<EventListener, Action<SceneObject, Vector2>>("onDrag", (l, d) => l.OnDragHandler = d, f => Call<SceneObject, Vector2>(f, "EventListener.onDrag"))
            .Register();
    }

    private static void RegisterControls(LuaState lua)
    {
        lua.RegisterClass<Button>("Button")
            .Property("isEnabled", b => b.IsEnabled, (b, v) => b.IsEnabled = v)
            .Property("state", b => b.State)
            .Property("targetName", b => b.TargetName, (b, v) => b.TargetName = v ?? "")
            .Property("target", b => b.Target)
            .Property("normalColor", b => b.NormalColor, (b, v) => b.NormalColor = v)
            .Property("hoverColor", b => b.HoverColor, (b, v) => b.HoverColor = v)
            .Property("pressedColor", b => b.PressedColor, (b, v) => b.PressedColor = v)
            .Property("disabledColor", b => b.DisabledColor, (b, v) => b.DisabledColor = v)
            .Property("normalSprite", b => b.NormalSprite, (b, v) => b.NormalSprite = v ?? "")
            .Property("hoverSprite", b => b.HoverSprite, (b, v) => b.HoverSprite = v ?? "")
            .Property("pressedSprite", b => b.PressedSprite, (b, v) => b.PressedSprite = v ?? "")
            .Property("disabledSprite", b => b.DisabledSprite, (b, v) => b.DisabledSprite = v ?? "")
            .Property("duration", b => b.Duration, (b, v) => b.Duration = v)
            .Method("SetState", (Button b, ButtonState s, bool immediate) => b.SetState(s, immediate))
            .Handlers("OnClick", (Button b) => b.OnClick, f => Call<Button>(f, "Button.OnClick"))
            .Describe("isEnabled", "False shows the disabled look and ignores clicks.")
            .Describe("AddOnClick", "Adds a function called on each click (the object needs a widget, such as a Texture, to be clicked).")
            .Describe("SetOnClick", "Makes f the only function called on a click.")
            .Describe("RemoveOnClick", "Removes a function added before; true when it was there.")
            .Describe("ClearOnClick", "Removes every click function.")
            .Register();

        lua.RegisterClass<ProgressBar>("ProgressBar")
            .Property("value", p => p.Value, (p, v) => p.Value = v)
            .Property("foregroundName", p => p.ForegroundName, (p, v) => p.ForegroundName = v ?? "")
            .Property("foreground", p => p.Foreground)
            .Property("fillDirection", p => p.Direction, (p, v) => p.Direction = v)
            .Property("numberOfSteps", p => p.NumberOfSteps, (p, v) => p.NumberOfSteps = v)
            .Method("Refresh", (ProgressBar p) => p.Refresh())
            .Handlers("OnChange", (ProgressBar p) => p.OnChange, f => Call<float>(f, "ProgressBar.OnChange"))
            .Describe("value", "From 0 to 1: that part of the foreground is drawn; templates may give it too.")
            .Describe("foregroundName", "The child whose widget shows the value (\"Foreground\"); without it, the bar's own widget.")
            .Register();

        lua.RegisterClass<Slider>("Slider")
            .Property("thumbName", s => s.ThumbName, (s, v) => s.ThumbName = v ?? "")
            .Register();

        lua.RegisterClass<Toggle>("Toggle")
            .Static("GetActiveToggle", (int group) => Toggle.GetActiveToggle(group))
            .Property("value", t => t.Value, (t, v) => t.Value = v)
            .Property("group", t => t.Group, (t, v) => t.Group = v)
            .Property("optionCanBeNone", t => t.OptionCanBeNone, (t, v) => t.OptionCanBeNone = v)
            .Property("startsActive", t => t.StartsActive, (t, v) => t.StartsActive = v)
            .Property("checkmarkName", t => t.CheckmarkName, (t, v) => t.CheckmarkName = v ?? "")
            .Method("Set", (Toggle t, bool state, bool notify) => t.Set(state, notify))
            .Handlers("OnChange", (Toggle t) => t.OnChange, f => Call<bool>(f, "Toggle.OnChange"))
            .Register();

        lua.RegisterClass<TextInput>("TextInput")
            .Property("value", i => i.Value, (i, v) => i.Value = v ?? "")
            .Property("labelName", i => i.LabelName, (i, v) => i.LabelName = v ?? "")
            .Property("label", i => i.Label)
            .Property("defaultText", i => i.DefaultText, (i, v) => i.DefaultText = v ?? "")
            .Property("characterLimit", i => i.CharacterLimit, (i, v) => i.CharacterLimit = v)
            .Property("submitOnEnter", i => i.SubmitOnEnter, (i, v) => i.SubmitOnEnter = v)
            .Property("isSelected", i => i.IsSelected)
            .Property("caretPosition", i => i.CaretPosition)
            .Method("Select", (TextInput i, bool selected) => i.Select(selected))
            .Method("Insert", (TextInput i, string text) => i.Insert(text ?? ""))
            .Method("Submit", (TextInput i) => i.Submit())
            .Handlers("OnChange", (TextInput i) => i.OnChange, f => Call<string>(f, "TextInput.OnChange"))
            .Handlers("OnSubmit", (TextInput i) => i.OnSubmit, f => Call<string>(f, "TextInput.OnSubmit"))
            .Describe("value", "The text typed; setting it replaces it.")
            .Describe("defaultText", "Shown in the field while it is empty and not selected.")
            .Describe("characterLimit", "The most characters the field takes; 0 for no limit.")
            .Describe("submitOnEnter", "One line: Enter submits instead of starting a new line.")
            .Describe("Select", "Gives the field the keyboard (true) or takes it away.")
            .Describe("Insert", "Types text at the caret, replacing the selection.")
            .Register();

        lua.RegisterClass<PopupList>("PopupList")
            .Property("value", p => p.Value, (p, v) => p.Value = v ?? "")
            .Property("data", p => p.Data)
            .Property("items", p => p.Items.ToArray())
            .Property("isOpen", p => p.IsOpen)
            .Property("labelName", p => p.LabelName, (p, v) => p.LabelName = v ?? "")
            .Property("itemHeight", p => p.ItemHeight, (p, v) => p.ItemHeight = v)
            .Property("fontSize", p => p.FontSize, (p, v) => p.FontSize = v)
            .Property("backgroundColor", p => p.BackgroundColor, (p, v) => p.BackgroundColor = v)
            .Property("textColor", p => p.TextColor, (p, v) => p.TextColor = v)
            .Method("AddItem", (PopupList p, string text) => p.AddItem(text ?? ""))
            .Method("AddItem", (PopupList p, string text, object? data) => p.AddItem(text ?? "", data))
            .Method("RemoveItem", (PopupList p, string text) => p.RemoveItem(text ?? ""))
            .Method("Clear", (PopupList p) => p.Clear())
            .Method("Select", (PopupList p, int index) => p.Select(index))
            .Method("Open", (PopupList p) => p.Open())
            .Method("Close", (PopupList p) => p.Close())
            // The script gets the chosen text and its data.
            .Handlers("OnChange", (PopupList p) => p.OnChange, f => Call<PopupSelection, string, object?>(f, "PopupList.OnChange", s => s.Text, s => s.Data))
            .Register();
    }

    private static void RegisterLayout(LuaState lua)
    {
        lua.RegisterClass<ScrollView>("ScrollView")
            .Property("movement", s => s.Movement, (s, v) => s.Movement = v)
            .Property("dragEffect", s => s.DragEffect, (s, v) => s.DragEffect = v)
            .Property("momentumAmount", s => s.MomentumAmount, (s, v) => s.MomentumAmount = v)
            .Property("restrictWithinPanel", s => s.RestrictWithinPanel, (s, v) => s.RestrictWithinPanel = v)
            .Property("isDragging", s => s.IsDragging)
            .Method("ResetMomentum", (ScrollView s) => s.ResetMomentum())
            .Method("MoveRelative", (ScrollView s, Vector2 d) => s.MoveRelative(d))
            .Method("SetDragAmount", (ScrollView s, float x, float y) => s.SetDragAmount(x, y))
            .Method("RestrictWithin", (ScrollView s, bool instant) => s.RestrictWithin(instant))
            .HandlerList<ScrollView, Action>("OnDragStarted", (s, d) => s.DragStarted += d, (s, d) => s.DragStarted -= d, f => Call(f, "ScrollView.OnDragStarted"))
            .HandlerList<ScrollView, Action>("OnDragFinished", (s, d) => s.DragFinished += d, (s, d) => s.DragFinished -= d, f => Call(f, "ScrollView.OnDragFinished"))
            .Register();

        lua.RegisterClass<GridLayout>("GridLayout")
            .Property("arrangement", g => g.Arrangement, (g, v) => g.Arrangement = v)
            .Property("cellWidth", g => g.CellWidth, (g, v) => g.CellWidth = v)
            .Property("cellHeight", g => g.CellHeight, (g, v) => g.CellHeight = v)
            .Property("maxPerLine", g => g.MaxPerLine, (g, v) => g.MaxPerLine = v)
            .Property("hideInactive", g => g.HideInactive, (g, v) => g.HideInactive = v)
            .Property("sortByName", g => g.SortByName, (g, v) => g.SortByName = v)
            .Property("repositionNow", g => g.RepositionNow, (g, v) => g.RepositionNow = v)
            .Method("Reposition", (GridLayout g) => g.Reposition())
            .Method("GetChildList", (GridLayout g) => g.GetChildList())
            .Handler<GridLayout, Action>("onReposition", (g, d) => g.OnReposition = d, f => Call(f, "GridLayout.onReposition"))
            .Register();

        lua.RegisterClass<CenterOnChild>("CenterOnChild")
            .Property("springStrength", c => c.SpringStrength, (c, v) => c.SpringStrength = v)
            .Property("centeredObject", c => c.CenteredObject)
            .Method("Recenter", (CenterOnChild c) => c.Recenter())
            .Method("CenterOn", (CenterOnChild c, Transform t) => c.CenterOn(t))
            .Handler<CenterOnChild, Action<SceneObject>>("onCenter", (c, d) => c.OnCenter = d, f => Call<SceneObject>(f, "CenterOnChild.onCenter"))
            .Register();
    }

    private static Vector4 RectToVector(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
