namespace Cloudhook.Engine.Physics;

public sealed partial class Body
{
    /// <summary>
    /// Adds to <paramref name="into"/> every solid collider of another object that this body is touching now (after
    /// the last step), and returns how many it added. Tools use it to see where a figure rests or leans.
    /// </summary>
    public int GetTouching(List<Collider> into)
    {
        if (Native is null) return 0;
        int added = 0;
        for (var edge = Native.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!contact.IsTouching || !contact.Enabled) continue;
            if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
            var other = contact.FixtureA.Body == Native ? contact.FixtureB : contact.FixtureA;
            if (other.Tag is Collider collider && !into.Contains(collider))
            {
                into.Add(collider);
                added++;
            }
        }
        return added;
    }
}
