using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Scenes;

namespace Ironline.Game.Tests.Enemies;

/// <summary>Aircraft are recycled clones: one made again from a destroyed one carries nothing of its last life.</summary>
public class RecycledFlyerTests
{
    private sealed class Maker : Behaviour { }

    [Fact]
    public void A_flyer_destroyed_with_its_shield_on_show_comes_back_with_the_shield_hidden_at_its_own_size()
    {
        using var host = TestHost.Create(seed: 4);
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        host.Scenes.Find("PlayButton")!.GetComponent<Button>()!.onClick.Invoke();
        host.Run(2);
        var template = host.Scenes.FindObjectOfType<TrainEnemyManagerScript>()!.EnvEnemies[0][0];
        Assert.True(template.recycleClones);
        var maker = host.CreateObject("Maker").AddComponent<Maker>();
        var cloner = host.SceneManager.cloner;

        // As the wave manager sends one: cloned, then woken.
        var first = maker.Instantiate(template, new Vector3(0, 60, 200), Quaternion.Identity);
        first.SetActive(true);
        var shield = first.GetComponent<ShieldMark>()!;
        var size = shield.mark.transform.localScale;
        host.RunFrame(TestHost.Frame);
        // Tapped, and destroyed while the mark still swells.
        shield.Show();
        for (int i = 0; i < 4; i++) host.RunFrame(TestHost.Frame);
        Assert.True(shield.showing);
        Assert.NotEqual(size, shield.mark.transform.localScale);
        maker.Destroy(first);
        host.RunFrame(TestHost.Frame);

        int revived = cloner.revived;
        var second = maker.Instantiate(template, new Vector3(0, 60, 200), Quaternion.Identity);
        Assert.Equal(revived + 1, cloner.revived);
        Assert.Same(first, second);
        second.SetActive(true);
        var again = second.GetComponent<ShieldMark>()!;
        Assert.False(again.showing);
        Assert.False(again.mark.activeSelf);
        Assert.Equal(size, again.mark.transform.localScale);
        Assert.Same(again.mark, second.GetComponent<EnemyControllerScript>()!.Shield);
        // Its first swell starts from its own size, not from the last life's.
        again.Show();
        Assert.Equal(size * 0.85f, again.mark.transform.localScale);
    }
}
