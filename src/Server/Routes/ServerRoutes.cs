namespace Server.Routes;

/// <summary>Every route the stand-in server answers.</summary>
public static class ServerRoutes
{
    public static void Register(RouteTable routes)
    {
        AccountRoutes.Register(routes);
        ModuleRoutes.Register(routes);
        GameRoutes.Register(routes);
    }
}
