using System.Collections;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Game.Model;

namespace Ironline.Game.Enemies;

/// <summary>
/// A flyer: glides from node to node of the wave manager's network, performs each node's act on arrival (look, shoot,
/// wait, move on, die), asks the manager for its next node, and at its death flies off toward a death point and is
/// removed 5 s later. It deals no damage itself: its gunners (<see cref="ETPT"/>) fire at the train, and it only
/// switches them on and off.
/// </summary>
/// <remarks>
/// <para>Every physics tick (see <see cref="FixedUpdate"/>) serves the movement state: 1 claims the node (or, when another
/// flyer holds it, asks for a node of the same stage with <c>PathState − 1</c>), 2 glides a fixed fraction
/// (<c>MoveSpeed</c>, 0.004 to 0.01) of the remaining way and performs the node's act once closer than
/// <see cref="ArriveDistance"/>, 3 releases the node and asks for the next one, 4 waits for a waiting routine, 101 glides
/// toward the death point. Then it turns a tenth of the way toward what it looks at.</para>
/// <para>Nodes are reservations: a flyer claims its node on arrival in state 1 and releases it when it leaves, dies or
/// is removed. <see cref="SetUpScript"/> must run before the clone is activated; the gunners, the manager and every
/// node's <see cref="MoveNodeScript"/> are required.</para>
/// </remarks>
public class EnemyControllerScript : Behaviour, IDeathCall
{
    public enum Path { Straight = 0, Comming = 1, Attack = 2, Boss1 = 3 }

    /// <summary>Chooses the spawn pattern (see <see cref="TrainEnemyManagerScript.EnemySetToPath"/>).</summary>
    public enum EnemyType { Straight = 0, ToTrain = 1, StraightToTrain = 2, Boss = 3 }

    /// <summary>A flyer closer than this to its node (world units) performs the node's act.</summary>
    public const float ArriveDistance = 50f;
    /// <summary>A flyer waiting for a taken shooting node keeps closing in while farther than this.</summary>
    public const float CloseInDistance = 150f;
    /// <summary>Fraction of the remaining way a dying flyer covers per physics tick.</summary>
    public const float DyingSpeed = 0.0035f;
    /// <summary>Seconds from a death to the flyer's removal.</summary>
    public const float RemovalDelay = 5f;
    private const float TurnFraction = 0.1f;

    private TrainEnemyManagerScript TEMS = null!;
    // Not used by the behaviour.
    internal float Health;
    private Transform CurrentTarget = null!;
    private int MoveState = -1;
    /// <summary>The movement state of a flyer heading for its death point.</summary>
    internal const int Dying = 101;
    // Not used by the behaviour.
    internal Path enemyPath;
    public EnemyType enemyType;
    // Scene data may fill these; nothing reads them.
    public GameObject? DamageParticlesHigh, DamageParticlesLow, Shield;
    private int PathState;
    private float MoveSpeed;
    private bool lookAtCheck;
    private bool lookAtCheckPlayer;
    /// <summary>The flyer's gunners; at least one.</summary>
    public enemyTurretPlayerTargeting[] ETPT = [];
    private Transform ShootTarget = null!;
    private GameObject? LookAtObject;
    /// <summary>Only returned by <see cref="GetDamageAmount"/>.</summary>
    public float DamageAmount;
    private MoveNodeScript tempMoveNode = null!;
    // True while this flyer holds the claim of tempMoveNode, so a flyer removed while it holds a node frees it.
    private bool _holdsNode;

    internal int moveState => MoveState;
    internal int pathState => PathState;
    internal float moveSpeed { get => MoveSpeed; set => MoveSpeed = value; }
    internal Transform currentTarget => CurrentTarget;
    internal MoveNodeScript node => tempMoveNode;
    internal bool looksAtObject => lookAtCheck;
    internal bool looksAtPlayer => lookAtCheckPlayer;
    internal GameObject? lookAtObject => LookAtObject;

    /// <summary>
    /// Puts the flyer on its first node: manager, node, path state, a glide fraction drawn in [0.004, 0.01], the train
    /// as shoot target (handed to every gunner). Called once by the manager before the clone is activated.
    /// </summary>
    public void SetUpScript(TrainEnemyManagerScript manager, Transform targetNode, int pathState, Transform shootTarget)
    {
        TEMS = manager;
        CurrentTarget = targetNode;
        MoveState = 1;
        tempMoveNode = targetNode.GetComponent<MoveNodeScript>()!;
        PathState = pathState;
        MoveSpeed = Random.Range(0.004f, 0.01f);
        ShootTarget = shootTarget;
        lookAtCheck = false;
        lookAtCheckPlayer = false;
        for (int i = 0; i < ETPT.Length; i++) ETPT[i].SetUp(shootTarget.gameObject);
    }

    /// <summary>The manager's path table hands the next node; the glide fraction is kept.</summary>
    public void SetNewEnemyNode(Transform targetNode, int pathState)
    {
        CurrentTarget = targetNode;
        MoveState = 1;
        tempMoveNode = targetNode.GetComponent<MoveNodeScript>()!;
        PathState = pathState;
    }

    /// <summary>No gunner wants fire any more (each stops at its next burst start).</summary>
    public void StopShootingEnemy()
    {
        for (int i = 0; i < ETPT.Length; i++) ETPT[i].GetShootingState(false);
    }

    /// <summary>The enemy type as its number 0 to 3; 0 for a value outside the enumeration.</summary>
    public int getEnemyType()
    {
        int type = (int)enemyType;
        return type is >= 0 and <= 3 ? type : 0;
    }

    public float GetDamageAmount() => DamageAmount;

    /// <summary>
    /// The death sequence (the blast's "DeathCall", or a node whose act is to die): counts the flyer out of the
    /// manager's on-screen flyers, heads for a death point at <see cref="DyingSpeed"/>, releases the node, stops the
    /// gunners and removes the flyer <see cref="RemovalDelay"/> seconds later. A second call repeats all of it.
    /// </summary>
    public void DeathCall()
    {
        TEMS.EnemySpawnDerementDeath();
        MoveState = Dying;
        CurrentTarget = TEMS.GetDeathPoint();
        MoveSpeed = DyingSpeed;
        ReleaseNode();
        for (int i = 0; i < ETPT.Length; i++) ETPT[i].GetShootingState(false);
        StartCoroutine(Death());
    }

    protected override void FixedUpdate()
    {
        switch (MoveState)
        {
            case 1:
                ChooseNode();
                break;
            case 2:
                Approach();
                if (Vector3.Distance(transform.position, CurrentTarget.position) < ArriveDistance) PerformAct();
                break;
            case 3:
                lookAtCheck = false;
                lookAtCheckPlayer = false;
                ReleaseNode();
                TEMS.GetNextEnemyPath(PathState, this);
                MoveState = 1;
                break;
            case Dying:
                Approach();
                break;
        }

        if (lookAtCheck && LookAtObject != null) TurnToward(LookAtObject.transform.position);
        if (lookAtCheckPlayer) TurnToward(ShootTarget.position);
    }

    /// <summary>Claims a free node; at a taken one it may close in and shoot, and asks for another of the same stage.</summary>
    private void ChooseNode()
    {
        if (!tempMoveNode.GetNodeWeight())
        {
            tempMoveNode.setNodeWeight(true);
            _holdsNode = true;
            MoveState = 2;
            if (tempMoveNode.getAct() == (int)MoveNodeScript.Act.LookAtPlayerShoot)
            {
                LookAtObject = tempMoveNode.gameObject;
                lookAtCheck = true;
            }
            return;
        }
        int act = tempMoveNode.getAct();
        if (act == (int)MoveNodeScript.Act.LookAtShoot || act == (int)MoveNodeScript.Act.shootWait)
        {
            if (Vector3.Distance(transform.position, CurrentTarget.position) > CloseInDistance) Approach();
            StartFiring();
        }
        TEMS.GetNextEnemyPath(PathState - 1, this);
    }

    private void Approach()
    {
        var t = transform;
        Vector3 p = t.position;
        t.position = p + (CurrentTarget.position - p) * MoveSpeed;
    }

    private void PerformAct()
    {
        switch ((MoveNodeScript.Act)tempMoveNode.getAct())
        {
            case MoveNodeScript.Act.moveToSlow:
            case MoveNodeScript.Act.moveToFast:
                MoveSpeed = Random.Range(0.004f, 0.01f);
                MoveState = 3;
                ReleaseNode();
                break;
            case MoveNodeScript.Act.idleLookAt:
                lookAtCheck = true;
                LookAtObject = tempMoveNode.GetTarget();
                WaitAtNode(Random.Range(10, 15));
                break;
            case MoveNodeScript.Act.LookAtShoot:
                lookAtCheck = true;
                lookAtCheckPlayer = false;
                LookAtObject = tempMoveNode.GetTarget();
                StartFiring();
                WaitAtNode(Random.Range(20, 30));
                break;
            case MoveNodeScript.Act.lookAtMove:
                lookAtCheck = true;
                lookAtCheckPlayer = false;
                LookAtObject = tempMoveNode.GetTarget();
                MoveState = 3;
                ReleaseNode();
                break;
            case MoveNodeScript.Act.LookAtPlayerShoot:
                lookAtCheck = false;
                lookAtCheckPlayer = true;
                StartFiring();
                WaitAtNode(Random.Range(25, 40));
                break;
            case MoveNodeScript.Act.shootWait:
                StartFiring();
                WaitAtNode(Random.Range(10, 20));
                break;
            case MoveNodeScript.Act.Die:
                lookAtCheck = false;
                lookAtCheckPlayer = false;
                DeathCall();
                break;
        }
    }

    /// <summary>Starts every gunner, unless the first one already wants fire.</summary>
    private void StartFiring()
    {
        if (ETPT[0].GetShootingState()) return;
        for (int i = 0; i < ETPT.Length; i++) ETPT[i].StartFire();
    }

    private void WaitAtNode(int seconds)
    {
        StartCoroutine(WaitFor(seconds));
        MoveState = 4;
    }

    /// <summary>
    /// Ends a wait at a node. It is not stopped by a death: one that ends within the 5 s of dying sends the flyer back
    /// onto its path until the removal.
    /// </summary>
    private IEnumerator WaitFor(int seconds)
    {
        yield return WholeSeconds.Of(seconds);
        MoveState = 3;
        ReleaseNode();
    }

    private IEnumerator Death()
    {
        yield return WholeSeconds.Of((int)RemovalDelay);
        Destroy(gameObject);
    }

    private void ReleaseNode()
    {
        tempMoveNode.setNodeWeight(false);
        _holdsNode = false;
    }

    private void TurnToward(Vector3 point)
    {
        var t = transform;
        Vector3 dir = point - t.position;
        if (dir.LengthSquared() < 1e-8f) return;
        t.rotation = Quat.Slerp(t.rotation, Quat.LookRotation(dir), TurnFraction);
    }

    protected override void OnDestroy()
    {
        // A flyer sent back onto its path while dying can be removed holding a node; left claimed, that node would
        // turn every later flyer that draws it into one hovering for good.
        if (_holdsNode && tempMoveNode != null) tempMoveNode.setNodeWeight(false);
    }
}
