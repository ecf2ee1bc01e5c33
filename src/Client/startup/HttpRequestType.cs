/// <summary>
/// HttpSession chooses its request by this; None sends a GET without parameters.
/// </summary>
public enum HttpRequestType
{
    None = 0,
    Get = 1,
    Post = 2,
}
