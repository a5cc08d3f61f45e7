/*
 * Checks the cool-down of a power-up button for both ways of pressing it, the click and the key,
 * including what paused time does to it. Each test builds a Rig, which wires the script to a
 * button, two images and a launch counter, then steps the host and compares the counter with the
 * script's state.
 */
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.UI;
using Ironline.Game.Powerups;

namespace Ironline.Game.Tests.Powerups;

public class PowerUpButtonTests
{
    private sealed class Rig
    {
        public readonly Ironline.Engine.Hosting.EngineHost host = TestHost.Create();
        public readonly powerUpButtonScript cool;
        public readonly Button button;
        public int launches;

        public Rig(float coolDown)
        {
            var go = new GameObject("ChainButton", host.ActiveScene);
            button = go.AddComponent<Button>();
            var fill = new GameObject("CoolDown", host.ActiveScene).AddComponent<Image>();
            var flash = new GameObject("ReadyFlash", host.ActiveScene).AddComponent<Image>();
            cool = go.AddComponent<powerUpButtonScript>(p =>
            {
                p.button = button;
                p.coolDownFill = fill;
                p.readyFlash = flash;
                p.coolDown = coolDown;
                p.key = KeyCode.Alpha1;
                p.onLaunch.AddListener(() => launches++);
            });
        }

        /// <summary>
        /// Raises the click event directly instead of simulating a pointer, so a press during the
        /// cool-down still reaches the listeners and the script itself has to refuse it.
        /// </summary>
        public void Click() => button.onClick.Invoke();
    }

    [Fact]
    public void A_press_launches_and_presses_while_cooling_do_nothing_until_the_cool_down_has_run()
    {
        var rig = new Rig(8f);
        Assert.True(rig.cool.ready);
        rig.Click();
        Assert.Equal(1, rig.launches);
        Assert.False(rig.button.interactable);
        Assert.Equal(1f, rig.cool.coolDownFill.fillAmount);

        rig.host.Step(4f);
        rig.Click();
        rig.host.Input.SimulateKeyPress(KeyCode.Alpha1);
        rig.host.RunFrame(TestHost.Frame);
        Assert.Equal(1, rig.launches);
        // The fill runs from 1 down to 0. After 4 s and one frame of 8 s, about 3.98 / 8 = 0.498
        // is left.
        Assert.InRange(rig.cool.coolDownFill.fillAmount, 0.45f, 0.51f);

        // Brings the total to about 8.07 s, just past the cool-down, so the flash is caught while
        // still bright. One second later it must have faded out completely.
        rig.host.Step(4.05f);
        Assert.True(rig.cool.ready);
        Assert.True(rig.button.interactable);
        Assert.Equal(0f, rig.cool.coolDownFill.fillAmount);
        Assert.True(rig.cool.readyFlash.color.a > 0.8f, "the ready flash lights up");
        rig.host.Step(1f);
        Assert.Equal(0f, rig.cool.readyFlash.color.a);

        rig.host.Input.SimulateKeyPress(KeyCode.Alpha1);
        rig.host.RunFrame(TestHost.Frame);
        Assert.Equal(2, rig.launches);
    }

    [Fact]
    public void Paused_time_does_not_count_and_keys_do_nothing_while_paused()
    {
        var rig = new Rig(8f);
        rig.Click();
        rig.host.Step(2f);
        rig.host.Time.timeScale = 0f;
        rig.host.Step(30f);
        // Only the 2 s before the pause count, which leaves 8 - 2 = 6; the 30 paused seconds take
        // nothing off.
        Assert.InRange(rig.cool.coolDownLeft, 5.9f, 6.1f);
        rig.host.Time.timeScale = 1f;
        rig.host.Step(6.1f);
        Assert.True(rig.cool.ready);

        // The button is ready at this point, so only the pause can be what blocks the key.
        rig.host.Time.timeScale = 0f;
        rig.host.Input.SimulateKeyPress(KeyCode.Alpha1);
        rig.host.RunFrame(TestHost.Frame);
        Assert.Equal(1, rig.launches);
    }
}
