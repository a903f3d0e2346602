/*
 * Builds the end-of-level screens once into one demo world and afterwards only switches them on
 * and off. Build creates the camera and canvas, then the screens, and its local Show function
 * hides them all before turning on the part it is asked for. Given a part name, Build shows that
 * part and returns; given null, it hands one action per entry of Parts to a DemoCycle, which runs
 * them in turn without end. The strings in Parts and the cases in Show are tied together only by
 * their text, so they have to be changed together.
 */
using Hexloom.Engine;
using Hexloom.Engine.Rendering;
using Hexloom.Engine.Ui;
using Hexloom.Platform;


namespace Hexloom;

/// <summary>
/// "level-end": the screens at the end of a level over a plain sky, 4 s each in turn: the completion screen with its
/// needle swinging (after the spell progress in it), the failure screen, the in-level magic, skin and boss-fight
/// offers, the review dialog. "level-end-progress", "-complete", "-failed", "-offers" and "-review" hold one of them.
/// </summary>
public static class LevelEndShowcase
{
    public const string Name = "level-end";
    public const float Stage = 4f;

    /// <summary>
    /// The order here is the order of the cycle: six parts at 4 s each make a round of 24 s.
    /// </summary>
    public static readonly string[] Parts = ["progress", "complete", "failed", "offers", "gift", "review"];

    public static void Build(World world) => Build(world, null);

    public static void Build(World world, string? only)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>();
        world.CreateObject("ExtendedBehavior").AddComponent<ExtendedBehavior>();
        var canvas = Canvas.Create(world, "Canvas", sortOrder: 10, layer: Layers.UIRaycast);
        var sprites = UiSprites.Default;

        var complete = CompleteLevelScreen.Build(world, canvas);
        complete.UpdateFinishLevelText(5);
        // The completion screen has to exist first, because the spell screen is built from it and
        // then handed back to it.
        var spells = SpellProgressScreen.Build(world, complete, complete);
        complete.TakeSpellUnlockElements(spells);
        var failed = FailedLevelScreen.Build(world, canvas);
        failed.SetMainLevelUI();

        var magic = MagicReward.Build(world, canvas);
        if (magic._contentIcon != null) magic._contentIcon.Sprite = sprites.SpellLightning;
        var skin = SkinReward.Build(world, canvas);
        if (skin._contentIcon != null) skin._contentIcon.Sprite = LobbyIcons.Default.Skin(HandsType.Witch);
        var boss = BossFightOffer.BuildPlacement(world, canvas);
        var review = ReviewDialog.Build(world);
        var gift = GiftOffer.Build(world, canvas);
        SceneObject[] offers = [magic.Owner, skin.Owner, boss.Owner];

        // Starts by hiding everything, so parts can follow each other in any order. A name with no
        // case leaves all the screens hidden.
        void Show(string part)
        {
            complete.Switch(false);
            failed.Switch(false);
            foreach (var o in offers) o.SetActive(false);
            review.Owner.SetActive(false);
            gift.Hide();
            switch (part)
            {
                case "complete":
                    complete.Switch(true);
                    complete.Show();
                    break;
                case "progress":
                    complete.Switch(true);
                    // This part uses the same completion screen as "complete", so that screen is
                    // switched on, but Hide is called where "complete" calls Show.
                    complete.Hide();
                    spells.AssignUnlockProgressIcon(sprites.SpellLightning, sprites.RuneBolt);
                    spells.ShowSpellProgressScreen(25, 50);
                    break;
                case "failed":
                    failed.Switch(true);
                    break;
                case "offers":
                    foreach (var o in offers) o.SetActive(true);
                    break;
                case "gift":
                    gift.Show();
                    gift.PreviewSkin(LobbyIcons.Default.Skin(HandsType.Witch), HandSkinLibrary.For(HandsType.Witch).DisplayName);
                    break;
                case "review":
                    review.Open(_ => { });
                    break;
            }
        }

        if (only != null)
        {
            Show(only);
            return;
        }
        var host = world.CreateObject("LevelEndDemo").AddComponent<DemoCycle>();
        // Each lambda has its own p, so each action keeps its own part name.
        host.Stages = [.. Parts.Select(p => (Action)(() => Show(p)))];
    }

    private sealed class DemoCycle : Behaviour
    {
        public Action[] Stages = [];

        protected override void Start() => StartRoutine(Cycle());

        private IEnumerator<object?> Cycle()
        {
            // The index wraps after the last stage, from 5 to 0 with six stages. Stages must be
            // filled before the first step, since indexing an empty array throws.
            for (int i = 0; ; i = (i + 1) % Stages.Length)
            {
                Stages[i]();
                yield return new WaitForSecondsRealtime(Stage);
            }
        }
    }
}
