using Dervalo.Engine.Input;

namespace Dervalo.Engine.UI;

/// <summary>Presses the button on its object when an input action goes down (Space presses the
/// visible jump button), as a click would: not while the button is hidden or disabled.</summary>
public sealed class ActionButton : Component
{
    public InputAction Action { get; set; }

    protected internal override void Update()
    {
        if (World.Input.GetActionDown(Action)) GetComponent<Button>()?.Click();
    }
}
