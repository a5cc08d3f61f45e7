using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Model;

namespace Ironline.Game.Menus;

/// <summary>
/// The music, on the scene object named "MusicManager". The first one created keeps playing across every scene load
/// and changes its clip by the scene loaded (<see cref="Call"/>); one created while another lives removes itself at
/// creation. Needs an <see cref="AudioSource"/> on its object, added before it.
/// </summary>
/// <remarks>
/// <para><see cref="Instance"/> is the game's one deliberate static. It is kept per thread, and only an instance of
/// the same host counts as live; when it belongs to another host, the music object this host keeps across loads is
/// the live one. The game runs one host on its main thread, while tests run hosts side by side and must not see each
/// other's music.</para>
/// <para>A duplicate deactivates its object at once and destroys it at the end of the frame, so a look-up by name
/// in the same frame (the main menu's, the level manager's) already finds the surviving music object.</para>
/// </remarks>
public class MusicManagerScriptMain : Behaviour
{
    [ThreadStatic] private static MusicManagerScriptMain? _instance;

    /// <summary>The live music manager of this thread's game; null until the first one is created.</summary>
    public static MusicManagerScriptMain? Instance
    {
        get => _instance;
        set => _instance = value;
    }

    /// <summary>Played when the first music manager is created and whenever the start scene loads.</summary>
    public AudioClip? IntroMusic;
    /// <summary>Played from the main menu on, the gameplay scene included.</summary>
    public AudioClip? GameMusic;
    private AudioSource ASM = null!;
    // The build index seen by the last Call; nothing reads it.
    private int CurrentScene;

    /// <summary>The source the music plays on.</summary>
    public AudioSource Source => ASM;

    protected override void Awake()
    {
        ASM = Need<AudioSource>();
        ASM.volume = Settings.GetInt(SettingKeys.Volume) == 0 ? 1f : 0f;
        var live = Instance;
        if (live == null || !ReferenceEquals(live.host, host)) live = KeptBy(host);
        if (live != null && !ReferenceEquals(live, this))
        {
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        ASM.clip = IntroMusic;
        ASM.Play();
    }

    /// <summary>The music manager this host keeps across scene loads, if any (hosts run side by side on one thread in tests).</summary>
    private static MusicManagerScriptMain? KeptBy(EngineHost host)
    {
        var roots = host.Scenes.persistentScene.GetRootGameObjects();
        for (int i = 0; i < roots.Length; i++)
        {
            var m = roots[i].GetComponent<MusicManagerScriptMain>();
            if (m != null) return m;
        }
        return null;
    }

    /// <summary>Toggles the music: at volume exactly 1 it mutes and stores "volume" = 1, otherwise it plays at 1 and stores 0.</summary>
    public void SetVolume()
    {
        if (ASM.volume == 1f)
        {
            ASM.volume = 0f;
            Settings.SetInt(SettingKeys.Volume, 1);
        }
        else
        {
            ASM.volume = 1f;
            Settings.SetInt(SettingKeys.Volume, 0);
        }
    }

    /// <summary>
    /// Picks the clip for the active scene: the start scene (0) restarts <see cref="IntroMusic"/>, the main menu (1)
    /// restarts <see cref="GameMusic"/>, any other scene keeps what plays.
    /// </summary>
    public void Call()
    {
        int index = SceneManager.activeScene.buildIndex;
        CurrentScene = index;
        if (index == 0)
        {
            ASM.clip = IntroMusic;
            ASM.Play();
        }
        else if (index == 1)
        {
            ASM.clip = GameMusic;
            ASM.Play();
        }
    }
}
