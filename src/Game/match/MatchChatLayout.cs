using System.Numerics;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;
using static Morrowcrate.Game.Frontend.MenuLayout;

namespace Morrowcrate.Game.Match;

/// <summary>Builds the match chat on its own canvas above the HUD: the received lines at the left above the health, the input line under them.</summary>
public static class MatchChatLayout
{
    /// <summary>Fixed view id of the chat's networked view, the same on every client.</summary>
    public const int ChatViewId = 6;
    public const int VisibleLines = 6;

    public static MultiplayerChat Build(World world)
    {
        UiSystem.Of(world);
        var root = SceneObject.Create(world, "MultiplayerChat");
        root.Add(new UiCanvas { SortOrder = 20 });
        root.Add(new Replica { SceneViewId = ChatViewId });

        var list = root.AddChild("ChatLines");
        var rect = list.Add<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.Position = new Vector2(16, -160);
        rect.Size = new Vector2(560, MultiplayerChat.DefaultLineHeight * VisibleLines);
        // Clear until a line is typed over the team panel (the chat then darkens it).
        list.Add<UiPanel>().Colour = Rgba.Clear;
        var (scroll, content, rows) = ScrollContent(list, UiLayoutKind.Vertical, MultiplayerChat.DefaultLineHeight * VisibleLines);
        rows.Spacing = 0;

        var template = content.AddChild("LineTemplate");
        template.Add<UiRect>().Size = new Vector2(560, MultiplayerChat.DefaultLineHeight);
        var text = template.Add<UiText>();
        text.FontSize = 18;
        text.WordWrap = false;
        text.RichText = true;
        template.SetActive(false);

        var input = root.AddChild("ChatInput");
        var inputRect = input.Add<UiRect>();
        inputRect.AnchorMin = inputRect.AnchorMax = inputRect.Pivot = new Vector2(0, 1);
        inputRect.Position = new Vector2(16, -124);
        inputRect.Size = new Vector2(560, 32);
        input.Add<UiPanel>().Colour = new Rgba(10, 12, 18, 220);
        var field = input.Add<UiInputField>();
        field.Placeholder = "Say something (Return sends, Escape cancels)";

        var chat = new MultiplayerChat { chatScrollRect = scroll, chatInputField = field, chatMessageTemplate = template };
        root.Add(chat);
        return chat;
    }
}
