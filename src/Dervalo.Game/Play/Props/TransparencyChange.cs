using Dervalo.Engine;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Play.Props;

/// <summary>
/// Pulses its material between fully clear and a little over half opaque, for 20 seconds of game
/// time, then keeps the last alpha.
/// </summary>
public sealed class TransparencyChange : Component
{
    public float alpha = 0.25f;
    public float fadeSpeed = 0.3f;
    public Material? currentMat;
    public bool isFadingOut;
    public float fadingCounter;
    public float fadingCounterCap = 20f;
    public bool animationActive = true;

    protected override void Awake() => currentMat ??= GetComponent<MeshRenderer>()?.Material;

    protected override void Update()
    {
        if (!animationActive) return;
        if (fadingCounter > fadingCounterCap)
        {
            Log.Info("Transparency change - Limit Reached");
            animationActive = false;
            return;
        }
        if (currentMat is not null) currentMat.Color = currentMat.Color.WithAlpha(alpha);
        float dt = Clock.DeltaTime;
        if (isFadingOut)
        {
            alpha -= dt * fadeSpeed;
            if (alpha <= 0f) isFadingOut = false;
        }
        else
        {
            alpha += dt * fadeSpeed;
            if (alpha > 0.55f) isFadingOut = true;
        }
        fadingCounter += dt;
    }

    /// <summary>Sets a material's alpha and eases the own alpha down a little, for scene-bound use.</summary>
    public void SlowChangeAlpha(Material material, float value)
    {
        material.Color = material.Color.WithAlpha(value);
        alpha += Clock.DeltaTime * (fadeSpeed / -5f);
    }
}
