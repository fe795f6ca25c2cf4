namespace Mavo.Tables;

/// <summary>Who gives up a pick when two players hold the same number.</summary>
public static class ClaimRule
{
    /// <summary>
    /// The master always gives up its own pick. Between two players who are not the master, the one
    /// with the higher actor number gives up, so exactly one of them keeps it.
    /// </summary>
    public static bool MustGiveUp(bool iAmMaster, int myActor, bool otherIsMaster, int otherActor) =>
        iAmMaster || (!otherIsMaster && myActor > otherActor);
}
