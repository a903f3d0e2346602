namespace Hexloom.Content;

/// <summary>The offers a level can place as goals.</summary>
internal static class OfferArchetypes
{
    public static void Register(ArchetypeRegistry r)
    {
        // In front of a boss portal (value "portal"): watch a video to go in, or the portal is skipped.
        r.Register(new Archetype("BossFightOffer", GoalKind.Offer, c =>
        {
            var offer = c.Object.AddComponent<BossFightOffer>();
            var portalId = c.GetString("portal");
            c.Defer(() => offer._portal = c.FindPlacement(portalId)?.GetComponent<Portal>());
        }) { PlacementKeys = ["portal"] });
    }
}
