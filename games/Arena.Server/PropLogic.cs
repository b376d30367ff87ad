using Orv.Engine;

namespace Server;

/// <summary>The server side of the arena's sliding block: each time someone scores it slides to another seeded spot
/// and rests there. Its networked transform carries it to remote clients; a host's own client scene follows it
/// through its scene-object position sync.</summary>
public sealed class PropLogic
{
    private const float SlideSeconds = 0.6f;

    private readonly Transform prop;
    private readonly System.Random random = new(7);
    private ArenaReferee? referee;
    private Tweener? slide;

    public PropLogic(GameObject owner, NormalBehaviorAdapter adapter)
    {
        prop = owner.transform;
        adapter.startAction += Watch;
        adapter.onDestroyAction += () =>
        {
            // A tween outlives the scene; it must not keep the block (and through it the game) alive.
            slide?.Kill();
            if (referee != null)
            {
                referee.Scored -= Slide;
            }
        };
    }

    private void Watch()
    {
        referee = ArenaReferee.Find();
        if (referee != null)
        {
            referee.Scored += Slide;
        }
    }

    private void Slide(PlayerLogic scorer)
    {
        var range = ArenaRules.HalfSize - 3f;
        var to = new Vector3((float)(random.NextDouble() * 2 - 1) * range, prop.position.y, (float)(random.NextDouble() * 2 - 1) * range);
        slide?.Kill();
        slide = Tween.To(() => prop.position, p =>
        {
            if (prop)
            {
                prop.position = p;
            }
        }, to, SlideSeconds).SetEase(Ease.InOutQuad);
    }
}
