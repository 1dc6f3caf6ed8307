/*
 * Tells measuring, placing and drawing how to treat a recorded entry.
 */
namespace Songstrike.Engine;

internal enum GuiEntryKind
{
    Root,
    Area,
    Horizontal,
    Vertical,
    ScrollView,
    Control,
    Space,
    FlexibleSpace,
}
