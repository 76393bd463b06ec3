using CityRush.Engine.Core;
using CityRush.Engine.Input;

namespace CityRush.Game.Scenes.Glue;

/// <summary>A second key for an action: while the alias is held, so is the key it stands for
/// (WASD riding the bike as the arrow keys do).</summary>
public sealed class KeyAliases : InputOverlay
{
    public List<(Key alias, Key key)> aliases = new();

    protected override void Overlay(RawInput raw)
    {
        for (int i = 0; i < aliases.Count; i++)
            if (raw.IsKeyHeld(aliases[i].alias)) Hold(raw, aliases[i].key);
    }
}
