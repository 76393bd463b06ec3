using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// What follows from the sky the weather chose: the fog takes the sky's horizon colour (so the
/// far city fades into the sky and not into a grey of its own), and when the sun is low — rain,
/// storm, fog — the shop windows and street lamps light up.
/// </summary>
internal sealed class SkyLook : Component
{
    public Light? sun;
    public Material? shopWindows;
    public Material? lampGlow;
    public float litBelowSun = 0.6f;

    private Material? _sky;
    private int _skyVersion = -1;
    private int _lit = -1;
    private static readonly Color ShopGlow = new(0.5f, 0.4f, 0.22f), LampOn = new(1f, 0.9f, 0.62f), LampOff = new(0.85f, 0.84f, 0.8f);

    protected override void OnAfterFrame()
    {
        var env = RenderSystem.Of(World).Environment;
        if (!ReferenceEquals(env.skybox, _sky) || (env.skybox != null && env.skybox.Version != _skyVersion))
        {
            _sky = env.skybox;
            _skyVersion = _sky?.Version ?? -1;
            env.fogColor = env.SkyColors().horizon;
        }
        int lit = sun != null && sun.intensity < litBelowSun ? 1 : 0;
        if (lit == _lit) return;
        _lit = lit;
        if (shopWindows != null) shopWindows.EmissionColor = lit == 1 ? ShopGlow : Color.black;
        if (lampGlow != null) lampGlow.Color = lit == 1 ? LampOn : LampOff;
    }
}
