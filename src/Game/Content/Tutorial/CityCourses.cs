using Engine.Core;
using Engine.Input;

namespace Brenvik.Content.Tutorial;

/// <summary>
/// What the city holds for a player to learn and to race: the tutorial and the timed challenges. Their pads,
/// goals and markers stand under a root of their own, beside the level: they are signs, not solid pieces of it.
/// </summary>
public static class CityCourses
{
    public const string RootName = "Courses";

    public static void Build(Brenvik.Core.Global.Player router)
    {
        var root = new SceneObject(RootName).transform;
        TutorialContent.Build(root, router.GetComponent<ControlSchemeUser>());
        Challenges.ChallengeContent.Build(root);
    }
}
