using PlushWorks.Engine.Content;

namespace Tellwick.PlushWorks.Doll;

/// <summary>The bear's components that bear and clothing templates may create, under the names the templates use.</summary>
public static class DollComponents
{
    /// <summary>Allows content to create the bear's components; calling it again changes nothing.</summary>
    public static void Register()
    {
        ComponentRegistry.Register<Instance>("Doll.Instance");
        ComponentRegistry.Register<MockInstance>();
        ComponentRegistry.Register<BodyPartRenderer>();
        ComponentRegistry.Register<BodyPartFillRenderer>();
        ComponentRegistry.Register<BodyPartFillRange>();
        ComponentRegistry.Register<BodyPartDirtLevel>();
        ComponentRegistry.Register<BodyPartDirtRenderer>();
        ComponentRegistry.Register<BodyPartCollider>();
        ComponentRegistry.Register<BodyPartAccessory>();
        ComponentRegistry.Register<BodyPartSubAccessory>();
    }
}
