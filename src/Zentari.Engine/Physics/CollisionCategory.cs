namespace Zentari.Engine;

/// <summary>
/// Collision categories of a collider, as bits: a collider belongs to the categories in its
/// <see cref="Collider2D.CollisionCategories"/> and meets only colliders whose categories are in
/// its <see cref="Collider2D.CollidesWith"/>, both ways round. The scene set-up gives them out,
/// for example one category for bullets that bullets do not collide with.
/// </summary>
[Flags]
public enum CollisionCategory
{
    /// <summary>No category: a collider in none meets nothing.</summary>
    None = 0,
    /// <summary>The first category, every collider's own unless the scene says otherwise.</summary>
    Cat1 = 1 << 0,
    /// <summary>Category 2.</summary>
    Cat2 = 1 << 1,
    /// <summary>Category 3.</summary>
    Cat3 = 1 << 2,
    /// <summary>Category 4.</summary>
    Cat4 = 1 << 3,
    /// <summary>Category 5.</summary>
    Cat5 = 1 << 4,
    /// <summary>Category 6.</summary>
    Cat6 = 1 << 5,
    /// <summary>Category 7.</summary>
    Cat7 = 1 << 6,
    /// <summary>Category 8.</summary>
    Cat8 = 1 << 7,
    /// <summary>Category 9.</summary>
    Cat9 = 1 << 8,
    /// <summary>Category 10.</summary>
    Cat10 = 1 << 9,
    /// <summary>Category 11.</summary>
    Cat11 = 1 << 10,
    /// <summary>Category 12.</summary>
    Cat12 = 1 << 11,
    /// <summary>Category 13.</summary>
    Cat13 = 1 << 12,
    /// <summary>Category 14.</summary>
    Cat14 = 1 << 13,
    /// <summary>Category 15.</summary>
    Cat15 = 1 << 14,
    /// <summary>Category 16.</summary>
    Cat16 = 1 << 15,
    /// <summary>Category 17.</summary>
    Cat17 = 1 << 16,
    /// <summary>Category 18.</summary>
    Cat18 = 1 << 17,
    /// <summary>Category 19.</summary>
    Cat19 = 1 << 18,
    /// <summary>Category 20.</summary>
    Cat20 = 1 << 19,
    /// <summary>Category 21.</summary>
    Cat21 = 1 << 20,
    /// <summary>Category 22.</summary>
    Cat22 = 1 << 21,
    /// <summary>Category 23.</summary>
    Cat23 = 1 << 22,
    /// <summary>Category 24.</summary>
    Cat24 = 1 << 23,
    /// <summary>Category 25.</summary>
    Cat25 = 1 << 24,
    /// <summary>Category 26.</summary>
    Cat26 = 1 << 25,
    /// <summary>Category 27.</summary>
    Cat27 = 1 << 26,
    /// <summary>Category 28.</summary>
    Cat28 = 1 << 27,
    /// <summary>Category 29.</summary>
    Cat29 = 1 << 28,
    /// <summary>Category 30.</summary>
    Cat30 = 1 << 29,
    /// <summary>Category 31.</summary>
    Cat31 = 1 << 30,
    /// <summary>Every category.</summary>
    All = int.MaxValue,
}
