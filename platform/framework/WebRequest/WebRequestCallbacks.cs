/*
 * Signatures of the request events; each hands back the serial id, address and user data of its
 * request.
 */
namespace LaunchShell.Framework.WebRequest;

public delegate void WebRequestStartHandler(int serialId, string webRequestUri, object? userData);

public delegate void WebRequestSuccessHandler(int serialId, string webRequestUri, byte[] responseBytes, object? userData);

public delegate void WebRequestFailureHandler(int serialId, string webRequestUri, string errorMessage, object? userData);
