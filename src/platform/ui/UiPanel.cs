using SirenCity.Platform.Core;

namespace SirenCity.Platform.Ui;

/// <summary>
/// Marks a widget object as a panel that takes the keyboard while it is open (a pause or result panel, a
/// dialog, a message card): the selection starts on its first live control, and the keyboard and pad move
/// it only among the controls inside the topmost open panel, never to the screen behind.
/// </summary>
public sealed class UiPanel : Component
{
}
