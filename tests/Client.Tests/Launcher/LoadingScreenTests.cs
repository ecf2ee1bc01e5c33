/*
 * Steps the loading screen and the canvas fit through the engine's own objects and checks what
 * ends up on them. The loading tests work on the static LoadingUI: the constructor shows the
 * screen, loads its content and runs one frame, and each test then queues progress or opens
 * dialogs and advances the loop by hand. Because frames only run when a test asks for them, the
 * pace of the bar and of the fade can be checked exactly. The canvas tests need no loading screen;
 * they report a screen size to the world and read back the sizes and offsets that DoAdaption sets.
 */
using Client.Tests.Startup;
using Engine;
using Engine.Rendering;

namespace Client.Tests.Launcher;

/// <summary>The loading screen's content, frame by frame, with the real templates and text table.</summary>
[Collection(ModuleLoaderCollection.Name)]
public sealed class LoadingScreenTests : IDisposable
{
    private readonly StartupFixture fixture = new();
    private readonly LoadingAlertUI screen;

    public LoadingScreenTests()
    {
        LoadingUI.Show();
        LoadingUI.LoadUI(fixture.DataPath, true);
        screen = LoadingUI.AlertUI!;
        fixture.World.Loop.RunFrame(0.016f);
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The result has one number per frame, read after the frame has run, so a caller checks the
    /// pace of the bar as well as its end value.
    /// </summary>
    private List<int> BarOverFrames(int frames)
    {
        var shown = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            fixture.World.Loop.RunFrame(0.016f);
            shown.Add(screen.GetCurProgressNum());
        }
        return shown;
    }

    [Fact]
    public void Version_check_values_alone_climb_five_points_a_frame_and_stay()
    {
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.Checker, 0.1f);
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.Checker, 0.2f);

        // The last queued value, 0.2, is 20 points, reached in the fourth frame at five points
        // each; the two further frames show that the bar neither overshoots nor falls back.
        Assert.Equal([5, 10, 15, 20, 20, 20], BarOverFrames(6));
        Assert.Equal("20%", screen.m_Pro!.Content);
    }

    [Fact]
    public void Download_values_wait_for_the_check_to_catch_up_then_show_one_a_frame()
    {
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.Checker, 0.2f);
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.DownLoad, 0.5f);
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.DownLoad, 0.8f);

        // With download values waiting, the check climbs ten points a frame instead of five: 10,
        // 20. Then each download value gets a frame of its own, 50 and 80, without steps between,
        // and the last one stays.
        Assert.Equal([10, 20, 50, 80, 80], BarOverFrames(5));
    }

    /// <summary>
    /// The values 12.5 and 13.5 go to their even neighbours 12 and 14, so rounding halves always up
    /// would fail the first row and always down the second. The third row would be 150 without the
    /// cap.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.135f, "14%")]
    [InlineData(1.5f, "100%")]
    public void Percents_round_halves_to_even_and_stop_at_100(float value, string shown)
    {
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.DownLoad, value);
        BarOverFrames(1);
        Assert.Equal(shown, screen.m_Pro!.Content);
    }

    [Fact]
    public void A_newer_dialog_finishes_the_open_one_and_a_button_finishes_the_newer()
    {
        var first = LoadingUI.ErrorDownVersion()!;
        var second = LoadingUI.ShowError("维护中")!;

        // Opening the second dialog completes the first handle with None, so whoever waits on it
        // is released and can tell that no button was pressed.
        Assert.True(first.IsDone);
        Assert.Equal(LoadingAlertUI.PressType.None, first.pressType);
        Assert.Equal("维护中", screen.m_AlertContent!.Content);
        // This dialog offers one button only: cancel is hidden, and the sure button carries the
        // text stored under the cancel key.
        Assert.False(screen.m_CancelBtn!.SceneObject.ActiveSelf);
        Assert.Equal(screen.GetText("error_version_cancel"), screen.m_SureText!.Content);
        screen.OnSureClick();
        Assert.Equal(LoadingAlertUI.PressType.Sure, second.pressType);
        Assert.False(screen.m_AlertRoot!.ActiveSelf);
        Assert.Contains("ShowError: 维护中", fixture.Log.Errors);
    }

    [Fact]
    public void Replaced_content_keeps_the_open_dialog_and_its_handle()
    {
        var dialog = LoadingUI.ErrorDownAsset()!;
        LoadingUI.LoadUI(fixture.DataPath, true);
        var replacement = LoadingUI.AlertUI!;

        Assert.NotSame(screen, replacement);
        Assert.Equal(replacement.GetText("error_asset"), replacement.m_AlertContent!.Content);
        // The click goes to the new screen object but completes the handle opened on the old one,
        // so a caller waiting while the content is swapped still gets its answer.
        replacement.OnCancelClick();
        Assert.Equal(LoadingAlertUI.PressType.Cancel, dialog.pressType);
    }

    [Fact]
    public void A_missing_text_key_shows_the_key_and_is_logged()
    {
        Assert.Equal("no_such_key", screen.GetText("no_such_key"));
        Assert.Contains("GetText error!! no_such_key", fixture.Log.Errors);
    }

    [Fact]
    public void Hide_before_the_bar_is_full_waits_for_the_queued_values_then_fades_the_screen_away()
    {
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.Loading, 1f);
        LoadingUI.Hide(0.1f, 0f);
        // No frame has run since the value was queued, so the bar is not full yet and Hide must
        // leave the screen up.
        Assert.True(LoadingUI.IsShowing);

        BarOverFrames(80);

        Assert.False(LoadingUI.IsShowing);
    }

    [Fact]
    public void Show_during_the_fade_stops_it_at_full_opacity()
    {
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.Loading, 1f);
        // These 15 frames let the bar fill first, so that Hide does not have to wait for it and
        // the fade is under way ten frames later.
        BarOverFrames(15);
        LoadingUI.Hide(1f, 0f);
        BarOverFrames(10);
        var group = LoadingUI.Instance!.m_CanvasGroup!;
        // Proves that the fade had begun; without this the final checks would also pass if nothing
        // had ever faded.
        Assert.True(group.Alpha < 1f);

        LoadingUI.Show();
        BarOverFrames(80);

        Assert.True(LoadingUI.IsShowing);
        Assert.Equal(1f, group.Alpha);
    }
}

/// <summary>The fit of a canvas and its camera to screens of several shapes.</summary>
public sealed class UIAdaptionTests
{
    [Theory]
    [InlineData(1080, 1920, 667f, 1334f, 0f)]
    [InlineData(1080, 2340, 812.5f, 1622.6f, 0f)]
    [InlineData(1536, 2048, 667f, 1334f, 0f)]
    public void Screens_keep_the_design_aspect_within_the_tolerance(int width, int height, float orthographicSize, float canvasHeight, float offsetY)
    {
        using var log = new Foundation.EngineLogCapture();
        // DoAdaption is given the design size only, so the screen size must be reported to the
        // world before the call.
        log.World.Screen.ReportSize(width, height);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        var adaption = canvas.AddComponent<UIAdaption>();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var rect = (RectTransform)canvas.Transform;

        adaption.DoAdaption(750, 1334, rect, camera, out float w, out float h, null);

        Assert.Equal(orthographicSize, camera.OrthographicSize, 0.05f);
        Assert.Equal(750f, w);
        Assert.Equal(canvasHeight, h, 0.05f);
        Assert.Equal(new Vector2(750f, h), rect.SizeDelta);
        Assert.Equal(offsetY, rect.AnchoredPosition.Y, 0.05f);
    }

    [Fact]
    public void A_top_ratio_of_zero_moves_the_canvas_up_by_half_the_removed_height()
    {
        using var log = new Foundation.EngineLogCapture();
        log.World.Screen.ReportSize(1080, 2340);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        var adaption = canvas.AddComponent<UIAdaption>();
        adaption.m_DefaultTopRatio = 0f;
        var texture = new SceneObject("Texture", typeof(RectTransform));

        adaption.DoAdaption(750, 1334, (RectTransform)canvas.Transform, null, out _, out float h, (RectTransform)texture.Transform);

        // The full height at a width of 750 is 750 * 2340 / 1080 = 1625, and the canvas keeps
        // about 1622.6 of it. The removed 2.4 moves the canvas up by 1.2 and the texture down by
        // the same amount.
        float removed = 1625.0f - h;
        Assert.Equal(removed / 2f, ((RectTransform)canvas.Transform).AnchoredPosition.Y, 0.05f);
        Assert.Equal(-removed / 2f, ((RectTransform)texture.Transform).AnchoredPosition.Y, 0.05f);
    }
}
