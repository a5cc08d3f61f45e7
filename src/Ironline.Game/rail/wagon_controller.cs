using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;

namespace Ironline.Game.Rail;

/// <summary>
/// Behaviour of every car clone: finds its health bar by name, keeps it 14 units above the car on screen, shows the
/// animation integer "health" in it (/ 100) and hides it at 0 or below; offers animation-event hooks.
/// </summary>
/// <remarks>
/// The bar is the first slider named "HealthBar-rail-copy" for the rail (name part 1) and copy index (part 3) of the
/// car's own name "template-rail-offset-copy", looked up in <c>Start</c> once the rail manager has named both. A
/// scene with fewer than four sliders in all is taken to have no car bars. A hidden bar stays hidden until the rail
/// manager shows the bars again.
/// </remarks>
public class wagon_controller : Behaviour
{
    private Animator? anim;
    private cameraShake? shake;
    private soundManager? sm;
    private Slider? healthBar;
    private Slider[] healthBarObj = [];
    private Camera? cam;

    protected override void Start()
    {
        sm = FindObjectOfType<soundManager>();
        cam = Cameras.main;
        anim = GetComponent<Animator>();
        shake = cam != null ? cam.GetComponent<cameraShake>() : null;
        healthBarObj = FindObjectsOfType<Slider>();

        if (healthBarObj.Length < 4 || !CloneNames.TryReadCar(name, out CarCloneName car) || car.copy < 0) return;
        for (int i = 0; i < healthBarObj.Length; i++)
        {
            if (CloneNames.TryReadHealthBar(healthBarObj[i].name, out string barRail, out int barCopy) && barRail == car.rail &&
                barCopy == car.copy)
            {
                healthBar = healthBarObj[i];
                break;
            }
        }
    }

    protected override void Update()
    {
        if (healthBar == null || anim == null) return;
        if (cam != null)
        {
            Vector3 screen = cam.WorldToScreenPoint(transform.position + new Vector3(0f, 14f, 0f));
            healthBar.transform.position = new Vector3(screen.X, screen.Y, 0f);
        }
        int health = anim.GetInteger("health");
        healthBar.value = health / 100f;
        if (health <= 0)
        {
            anim.SetInteger("health", 0);
            healthBar.gameObject.SetActive(false);
        }
    }

    /// <summary>Animation event: the bar shows <paramref name="value"/>.</summary>
    public void HealthSlider(float value)
    {
        if (healthBar != null) healthBar.value = value;
    }

    /// <summary>Animation event: "health" = <paramref name="i"/>.</summary>
    public void HealthAnim(int i)
    {
        if (anim != null) anim.SetInteger("health", i);
    }

    /// <summary>Animation event: shakes the main camera.</summary>
    public void cameraShake()
    {
        if (shake != null) shake.shakecamera();
    }

    /// <summary>Animation event hook with no effect.</summary>
    public void shootCannon(int i)
    {
    }
}
