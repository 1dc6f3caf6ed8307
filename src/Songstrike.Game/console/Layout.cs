using System.Numerics;
using Songstrike.Engine;

namespace Tallis.GMConsole;

/// <summary>
/// Scopes for the immediate-mode GUI's begin/end pairs and its global drawing state: making a scope does the
/// "begin" step, disposing it the matching "end" step, so nested <c>using</c> blocks close in reverse order by
/// themselves. Each scope ends its group at most once, however often it is disposed. Scopes draw with the
/// running host's GUI and live within one drawing pass.
/// </summary>
public static class Layout
{
    private static ImmediateGui Gui => Host.Current.Gui;

    /// <summary>Centres what it holds in the current group, between two flexible spaces.</summary>
    public sealed class AlignToCenter : IDisposable
    {
        private bool _disposed;

        public AlignToCenter() => Gui.FlexibleSpace();

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            Gui.FlexibleSpace();
            _disposed = true;
        }
    }

    /// <summary>A fixed screen area (x, y, width, height).</summary>
    public sealed class Area : IDisposable
    {
        private bool _disposed;

        public Area(RectangleF rect) => Gui.BeginArea(rect);

        public Area(RectangleF rect, GuiStyle style) => Gui.BeginArea(rect, style);

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            Gui.EndArea();
            _disposed = true;
        }
    }

    /// <summary>Sets the GUI's enabled flag for what it holds and puts the earlier flag back.</summary>
    public sealed class GUIEnabled : IDisposable
    {
        private readonly bool _enabled;
        private bool _disposed;

        public GUIEnabled(bool enabled)
        {
            _enabled = Gui.Enabled;
            Gui.Enabled = enabled;
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            Gui.Enabled = _enabled;
            _disposed = true;
        }
    }

    /// <summary>A row: what it holds is placed left to right.</summary>
    public sealed class Horizontal : IDisposable
    {
        private bool _disposed;

        public Horizontal() => Gui.BeginHorizontal();

        public Horizontal(params GuiLayoutOption[] options) => Gui.BeginHorizontal(options);

        public Horizontal(GuiStyle style, params GuiLayoutOption[] options) => Gui.BeginHorizontal(style, options);

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            Gui.EndHorizontal();
            _disposed = true;
        }
    }

    /// <summary>A column: what it holds is placed top to bottom.</summary>
    public sealed class Vertical : IDisposable
    {
        private bool _disposed;

        public Vertical() => Gui.BeginVertical();

        public Vertical(params GuiLayoutOption[] options) => Gui.BeginVertical(options);

        public Vertical(GuiStyle style, params GuiLayoutOption[] options) => Gui.BeginVertical(style, options);

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            Gui.EndVertical();
            _disposed = true;
        }
    }

    /// <summary>Sets the GUI's tint colour for what it holds and puts the earlier colour back.</summary>
    public sealed class SetColor : IDisposable
    {
        private readonly Color _color;
        private bool _disposed;

        public SetColor(Color color)
        {
            _color = Gui.Color;
            Gui.Color = color;
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            Gui.Color = _color;
            _disposed = true;
        }
    }

    /// <summary>
    /// A scroll view, made through <see cref="ScrollView(ref Vector2)"/> and its siblings: each begins the view at
    /// the caller's position and writes back the position the GUI answered for this pass.
    /// </summary>
    public sealed class Scroll : IDisposable
    {
        private bool _disposed;

        private Scroll()
        {
        }

        public static Scroll ScrollView(ref Vector2 scrollPosition)
        {
            scrollPosition = Gui.BeginScrollView(scrollPosition);
            return new Scroll();
        }

        public static Scroll ScrollView(ref Vector2 scrollPosition, GuiStyle style)
        {
            scrollPosition = Gui.BeginScrollView(scrollPosition, style);
            return new Scroll();
        }

        public static Scroll ScrollView(ref Vector2 scrollPosition, params GuiLayoutOption[] options)
        {
            scrollPosition = Gui.BeginScrollView(scrollPosition, options);
            return new Scroll();
        }

        public static Scroll ScrollView(ref Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, params GuiLayoutOption[] options)
        {
            scrollPosition = Gui.BeginScrollView(scrollPosition, alwaysShowHorizontal, alwaysShowVertical, options);
            return new Scroll();
        }

        public static Scroll ScrollView(
            ref Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, GuiStyle horizontalScrollbar, GuiStyle verticalScrollbar,
            params GuiLayoutOption[] options)
        {
            scrollPosition = Gui.BeginScrollView(scrollPosition, alwaysShowHorizontal, alwaysShowVertical, horizontalScrollbar, verticalScrollbar, options);
            return new Scroll();
        }

        public static Scroll ScrollView(
            ref Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, GuiStyle horizontalScrollbar, GuiStyle verticalScrollbar,
            GuiStyle background, params GuiLayoutOption[] options)
        {
            scrollPosition = Gui.BeginScrollView(scrollPosition, alwaysShowHorizontal, alwaysShowVertical, horizontalScrollbar, verticalScrollbar, background, options);
            return new Scroll();
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            Gui.EndScrollView();
            _disposed = true;
        }
    }
}
