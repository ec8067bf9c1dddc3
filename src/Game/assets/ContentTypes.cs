/*
 * Ties the component names written in content templates to the game's classes, once per process,
 * and must run before such templates are instantiated.
 */
using PlushWorks.Engine.Content;
using Tellwick.PlushWorks.Doll;

namespace Tellwick.Assets;

/// <summary>The game's component types that content templates may create, by the names the templates use.</summary>
public static class ContentTypes
{
    /// <summary>
    /// Set only after the last registration, so a call that threw midway is repeated in full.
    /// </summary>
    private static bool _registered;

    public static void Register()
    {
        if (_registered) return;
        // The string is what templates contain; renaming a class leaves it unchanged.
        ComponentRegistry.Register<Instance>("Doll.Instance");
        ComponentRegistry.Register<MockInstance>("MockInstance");
        ComponentRegistry.Register<BodyPartCollider>("BodyPartCollider");
        ComponentRegistry.Register<BodyPartDirtLevel>("BodyPartDirtLevel");
        ComponentRegistry.Register<BodyPartFillRange>("BodyPartFillRange");
        ComponentRegistry.Register<BodyPartAccessory>("BodyPartAccessory");
        ComponentRegistry.Register<BodyPartSubAccessory>("BodyPartSubAccessory");
        ComponentRegistry.Register<BodyPartDirtRenderer>("BodyPartDirtRenderer");
        ComponentRegistry.Register<BodyPartRenderer>("BodyPartRenderer");
        ComponentRegistry.Register<BodyPartFillRenderer>("BodyPartFillRenderer");
        _registered = true;
    }
}
