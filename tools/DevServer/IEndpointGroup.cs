using Microsoft.AspNetCore.Builder;

namespace DevServer;

/// <summary>One group of the server's endpoints, mapped when the server starts.</summary>
public interface IEndpointGroup
{
    void Map(WebApplication app, DevServerState state);
}
