using Coachline.Level;

namespace Coachline.Missions;

/// <summary>The trigger boxes along the routes: each fires once and starts its reaction.</summary>
public sealed partial class Player
{
    /// <summary>
    /// Kind F (fade): the box goes off, the fade shows, the bus is brought to rest, the sequence starts.
    /// Kind D (drag): the box goes off, the drag is set, the sequence starts.
    /// Kind X: the actions of the row, in order.
    /// </summary>
    /// <param name="Level">The level number whose route holds the box; none for the coins, which every level has.</param>
    internal sealed record TriggerRow(int? Level, string Tag, Action<Player, GameObject> Act);

    private static TriggerRow F(int level, string tag, Func<Player, IEnumerator<Wait>> sequence) => new(level, tag, (p, box) =>
    {
        box.Off();
        p.gamePlay.screenfade.On();
        p.Drag = 5;
        p.PullIn(box);
        p.StartSequence(sequence(p));
    });

    private static TriggerRow D(int level, string tag, float drag, Func<Player, IEnumerator<Wait>> sequence) => new(level, tag, (p, box) =>
    {
        box.Off();
        p.Drag = drag;
        p.PullIn(box);
        p.StartSequence(sequence(p));
    });

    private static TriggerRow X(int level, string tag, Action<Player, GameObject> actions) => new(level, tag, actions);

    /// <summary>
    /// Tested in this order, every row for every contact; tags are exact and case-sensitive. Each level's
    /// rows stand in the order its route reaches the boxes, the last one finishing the level.
    /// </summary>
    internal static readonly TriggerRow[] Dispatch =
    {
        /*  1 */ F(1, "CubeLevel1", p => p.picklevel1()),
        /*  2 */ F(1, "CubeLevel", p => p.EndLevel1()),
        /*  3 */ F(2, "Cubelevel2E", p => p.EndLevel2()),
        /*  4 */ F(3, "CubeLevel3M", p => p.EndLevel3M()),
        /*  5 */ D(3, "CubeLevel3E", 10, p => p.EndLevel3E()),
        /*  6 */ D(4, "CubeLevel4S", 5, p => p.Level4S()),
        /*  7 */ D(4, "CubeLevel4M", 3, p => p.Level4M()),
        /*  8 */ D(4, "CubeLevel4E", 5, p => p.Level4E()),
        /*  9 */ D(5, "CubeLevel5S", 5, p => p.Level5S()),
        /* 10 */ D(5, "CubeLevel5M", 5, p => p.Level5M()),
        /* 11 */ D(5, "CubeLevel5E", 5, p => p.Level5E()),
        /* 12 */ X(6, "CubeL6S", (p, box) =>
        {
            box.Off();
            p.gamePlay.bargate.Flag("close", false).Flag("open", true);
        }),
        /* 13 */ D(6, "CubeL6E", 3.5f, p => p.Level6E()),
        /* 14 */ X(7, "CubeL7S", (p, box) =>
        {
            p.gamePlay.ReverseMsg.Off();
            box.Off();
            p.StartSequence(p.Level7S());
        }),
        /* 15 */ D(7, "CubeL7E", 3.5f, p => p.Level7E()),
        /* 16 */ X(8, "CubeL8S", (p, box) =>
        {
            box.Off();
            p.gamePlay.fire.On();
            p.gamePlay.firesound.Play();
        }),
        /* 17 */ D(8, "CubeL8E", 3.5f, p => p.Level8E()),
        /* 18 */ X(9, "CubeL9S", (p, box) =>
        {
            box.Off();
            p.gamePlay.lamplights.On();
        }),
        /* 19 */ D(9, "CubeL9E", 3.5f, p => p.Level9E()),
        /* 20 */ X(10, "CubeL10S", (p, box) =>
        {
            box.Off();
            p.gamePlay.BarrierL10.Flag("close", true).Flag("open", false);
        }),
        /* 21 */ X(10, "CubeL10M", (p, box) =>
        {
            p.gamePlay.ReverseMsg.On();
            box.Off();
            p.Drag = 3.5f;
            p.StartSequence(p.Level10M());
        }),
        /* 22 */ X(10, "CubeL10E", (p, box) =>
        {
            p.gamePlay.ReverseMsg.Off();
            box.Off();
            p.Drag = 3.5f;
            p.StartSequence(p.Level10E());
        }),
        /* 23 */ D(11, "CubeL11E", 3.5f, p => p.Level11E()),
        /* 24 */ X(12, "CubeL12E", (p, box) =>
        {
            p.gamePlay.ReverseMsg.Off();
            box.Off();
            p.Drag = 3.5f;
            p.StartSequence(p.Level12E());
        }),
        /* 25 */ D(13, "CubeL13E", 3.5f, p => p.Level13E()),
        /* 26 */ X(14, "1CubeL14", (p, box) =>
        {
            p.gamePlay.ReverseMsg.On();
            box.Off();
            p.Drag = 3.5f;
            p.gamePlay.D1.Off();
            p.gamePlay.D2.On();
            p.StartSequence(p.Level14M1());
        }),
        /* 27 */ X(14, "2CubeL14", (p, box) =>
        {
            p.gamePlay.ReverseMsg.Off();
            box.Off();
            p.Drag = 3.5f;
            p.gamePlay.D2.Off();
            p.gamePlay.D3.On();
            p.StartSequence(p.Level14M2());
        }),
        /* 28 */ D(14, "CubeL14E", 3.5f, p => p.Level14E()),
        /* 29 */ X(15, "CubeL15M1", (p, box) =>
        {
            box.Off();
            p.Drag = 3.5f;
            p.gamePlay.B1.Off();
            p.gamePlay.B3.On();
            p.gamePlay.ReverseMsg.On();
            p.StartSequence(p.Level15M1());
        }),
        /* 30 */ X(15, "CubeL15M2", (p, box) =>
        {
            // past the moved barricades the reversing hint has done its work, as in levels 10 and 14
            p.gamePlay.ReverseMsg.Off();
            box.Off();
            p.Drag = 3.5f;
            p.gamePlay.B4.On();
            p.gamePlay.B3.Off();
            p.StartSequence(p.Level15M2());
        }),
        /* 31 */ D(15, "CubeL15E", 3.5f, p => p.Level15E()),
        /* 32 */ new(null, Tags.Coin, (p, coin) => p.Coin(coin)),
    };

    protected override void OnTriggerEnter(GameObject other)
    {
        // A match does not end the testing: every row is compared with the tag as it is by then.
        foreach (var row in Dispatch)
            if (row.Tag == other.Tag) row.Act(this, other);
    }
}
