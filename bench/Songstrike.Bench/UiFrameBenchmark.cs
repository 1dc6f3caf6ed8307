using System.Numerics;
using BenchmarkDotNet.Attributes;
using Songstrike.Engine;

namespace Songstrike.Bench;

/// <summary>
/// The UI side of a frame: a song list of 60 rows (backgrounds, icons, two labels and a button each) under a
/// hovering pointer, plus a developer console drawn with the immediate-mode GUI (a scroll view of 100 log lines
/// with a row of buttons and a text field). Measures the step (pointer dispatch and the GUI pass) and the
/// backend's walk of the draw list with each label's layout.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiFrameBenchmark
{
    private const float Frame = 1f / 60f;
    private Host host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new Host(new HostOptions { RandomSeed = 7 });
        var canvas = host.CreateObject("canvas").AddComponent<Canvas>();
        RectTransform list = RectTransform.Of(host.CreateObject("list", canvas.Transform));
        list.Stretch();
        list.GameObject.AddComponent<RectMask>();
        for (int i = 0; i < 60; i++)
        {
            RectTransform row = RectTransform.Of(host.CreateObject("row" + i, list.Transform));
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.SizeDelta = new Vector2(-40, 160);
            row.AnchoredPosition = new Vector2(0, -100 - (i * 170));
            row.GameObject.AddComponent<Image>();
            row.GameObject.AddComponent<Button>().OnClick.AddListener(() => { });
            AddLabel(row.Transform, "Song " + i, new Vector2(-200, 30));
            AddLabel(row.Transform, "<b>Artist</b> <color=#ffcc00>" + i + "</color>", new Vector2(-200, -30));
            RectTransform icon = RectTransform.Of(host.CreateObject("icon", row.Transform));
            icon.AnchoredPosition = new Vector2(400, 0);
            icon.GameObject.AddComponent<Image>().RaycastTarget = false;
        }

        host.CreateObject("console").AddComponent<Console>();
        // Below the console's window: where the immediate-mode GUI drew, the pointer reaches no canvas.
        host.Input.MovePointer(new Vector2(270, 800));
        host.StepFrames(5, Frame);
        if (host.Ui.ObjectUnderPointer is null || host.Gui.Commands.Count < 100)
        {
            throw new InvalidOperationException("The scene is not what the benchmark means to measure.");
        }
    }

    [Benchmark]
    public void StepOneFrame() => host.Step(Frame);

    [Benchmark]
    public int WalkDrawList()
    {
        int runs = 0;
        IReadOnlyList<UiDrawItem> items = host.Ui.CollectDrawList();
        for (int i = 0; i < items.Count; i++)
        {
            UiDrawItem item = items[i];
            if (item.Graphic is Text text)
            {
                runs += text.GetLayout().Count;
            }
            else if (item.Graphic is Image image)
            {
                image.GetDrawGeometry(item.ScreenRect, out _, out _);
            }
        }

        return runs;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private void AddLabel(Transform parent, string value, Vector2 at)
    {
        RectTransform rt = RectTransform.Of(host.CreateObject("label", parent));
        rt.AnchoredPosition = at;
        rt.SizeDelta = new Vector2(500, 50);
        Text text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.RaycastTarget = false;
    }

    /// <summary>A console window: the kind of OnGUI the developer tools draw every frame.</summary>
    private sealed class Console : Component
    {
        private readonly string[] lines = [.. Enumerable.Range(0, 100).Select(i => "log line " + i)];
        private Vector2 scroll;
        private string command = "help";

        protected internal override void OnGUI()
        {
            ImmediateGui gui = Host.Gui;
            gui.BeginArea(new RectangleF(10, 10, 520, 600));
            scroll = gui.BeginScrollView(scroll, GuiLayoutOption.Height(480));
            foreach (string line in lines)
            {
                gui.Label(line);
            }

            gui.EndScrollView();
            gui.BeginHorizontal();
            command = gui.TextField(command);
            _ = gui.Button("Run", GuiLayoutOption.Width(80));
            gui.FlexibleSpace();
            _ = gui.Button("Close", GuiLayoutOption.Width(80));
            gui.EndHorizontal();
            gui.EndArea();
        }
    }
}
