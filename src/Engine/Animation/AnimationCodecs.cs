using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Puts the codecs of timelines and skeleton data in place before any bundle is read.</summary>
internal static class AnimationCodecs
{
#pragma warning disable CA2255 // codecs must be registered before the first bundle opens
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        AssetCodecs.Register(AssetKind.Timeline, new TimelineCodec());
        AssetCodecs.Register(AssetKind.Skeleton, new SkeletonCodec());
    }
}
