namespace Rampolux.Platform.Tests.Data.Left
{
    /// <summary>Shares its class name with another component.</summary>
    public sealed class Twin : Component;
}

namespace Rampolux.Platform.Tests.Data.Right
{
    public sealed class Twin : Component;
}
