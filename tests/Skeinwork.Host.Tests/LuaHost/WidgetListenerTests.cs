using Skeinwork.Engine.Logging;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>Widget value and text input listeners registered from scripts, their stacking and their bad input.</summary>
[Collection(SettingsCollection.Name)]
public sealed class WidgetListenerTests : IDisposable
{
    private readonly SceneScriptFixture _f = new();

    public WidgetListenerTests() => _f.Run("""
        journal = {}
        function note(s) journal[#journal + 1] = tostring(s) end
        function widget(kind)
            local o = SceneObject.New(kind .. "Object")
            o.transform:SetParent(uiRoot.transform, false)
            return o, o:AddComponent(kind)
        end
        """);

    public void Dispose() => _f.Dispose();

    private string Journal => (string)_f.Eval("table.concat(journal, ',')")!;

    private IEnumerable<string> Errors => _f.Log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);

    [Fact]
    public void Each_registration_joins_the_widget_list_once_and_gets_the_widget_value()
    {
        _f.Run("""
            local t, toggle = widget("Toggle")
            UIEvent.AddUIToggleValueChange(t.transform, function(v) note("toggle " .. tostring(v)) end)
            UIEvent.AddUIToggleValueChange(t.transform, function(v) note("again " .. tostring(v)) end)
            toggle.value = true
            local s, slider = widget("Slider")
            UIEvent.AddUISliderOnValueChange(s.transform, function(v) note(string.format("slider %.2f", v)) end)
            slider.value = 0.25
            local i, input = widget("Input")
            UIEvent.AddUIInputOnValueChange(i.transform, function(text) note("typed " .. text) end)
            UIEvent.AddUIInputOnSubmit(i.transform, function(text) note("sent " .. text) end)
            input.value = "hi"
            input:Submit()
            local p, popup = widget("PopupList")
            popup:AddItem("one", 1)
            popup:AddItem("two", { id = 2 })
            UIEvent.AddUIPopupListOnChange(p.transform, function(text, data) note("picked " .. text .. " " .. (type(data) == "table" and data.id or data)) end)
            popup:Select(1)
            """);

        Assert.Equal("toggle true,again true,slider 0.25,typed hi,sent hi,picked two 2", Journal);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failing_widget_handler_is_logged_and_the_next_one_still_runs()
    {
        _f.Run("""
            local s, slider = widget("Slider")
            UIEvent.AddUISliderOnValueChange(s.transform, function(v) error("slider broke") end)
            UIEvent.AddUISliderOnValueChange(s.transform, function(v) note(string.format("after %.1f", v)) end)
            slider.value = 0.5
            """);
        Assert.Equal("after 0.5", Journal);
        Assert.Contains(Errors, e => e.Contains("slider broke"));
    }

    [Fact]
    public void Text_input_listener_calls_its_functions_once_per_registration_and_lets_them_go_when_destroyed()
    {
        _f.Run("""
            local i, input = widget("Input")
            ev = i:AddComponent("UIInputEvent")
            ev:SetLuaOnSubmit(function(...) note("submit " .. select("#", ...)) end)
            ev:AddSubmitEvent()
            ev:SetLuaOnChange(function() note("change") end)
            input.value = "x"
            input:Submit()
            inputObject = i
            """);
        Assert.Equal("change,submit 0,submit 0", Journal);
        _f.Run("ev:Destroy()");
        _f.Step();
        _f.Run("inputObject:GetComponent('Input'):Submit()");
        Assert.Equal("change,submit 0,submit 0", Journal);
    }

    [Fact]
    public void Bad_registrations_are_logged_with_their_prefix_and_an_object_without_the_widget_gets_nothing_silently()
    {
        _f.Run("""
            local plain = SceneObject.New("Plain")
            UIEvent.AddUISliderOnValueChange(plain.transform, function() note("never") end)
            """);
        Assert.Empty(Errors);

        _f.Run("""
            local t, toggle = widget("Toggle")
            UIEvent.AddUIToggleValueChange(t.transform, "not a function")
            UIEvent.AddUIToggleValueChange(nil, function() end)
            local i = widget("Input")
            UIEvent.AddUIInputOnValueChange(i.transform, 42)
            UIEvent.AddUIPopupListOnChange(SceneObject.New("P").transform, {})
            toggle.value = true
            -- A text input listener on an object without a text input says so.
            local bare = SceneObject.New("Bare"):AddComponent("UIInputEvent")
            bare:SetLuaOnSubmit(function() note("never") end)
            """);
        var errors = Errors.ToList();
        Assert.Equal(2, errors.Count(e => e.StartsWith("function AddUIToggleValueChange is error: ", StringComparison.Ordinal)));
        Assert.Contains(errors, e => e.StartsWith("function AddInputFieldOnValueChange is error: ", StringComparison.Ordinal) && e.Contains("not a function"));
        Assert.Contains(errors, e => e.StartsWith("function AddUIPopupListOnChange is error: ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("UIInputEvent on Bare: no text input", StringComparison.Ordinal));
        Assert.Equal("", Journal);
    }
}
