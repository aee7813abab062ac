namespace LaunchShell.Framework.Resource;

/// <summary>Verification of the read-write folder begins: how many resources and how many bytes.</summary>
public delegate void ResourceVerifyStartHandler(int count, long totalLength);

public delegate void ResourceVerifySuccessHandler(string name, int length);

/// <summary>A resource failed verification; its file has been removed.</summary>
public delegate void ResourceVerifyFailureHandler(string name);

/// <summary>A download of the resource begins (again, after a failure, with a higher retry count).</summary>
public delegate void ResourceUpdateStartHandler(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength, int retryCount);

/// <summary>More of the resource has arrived; <paramref name="currentLength"/> counts compressed bytes so far.</summary>
public delegate void ResourceUpdateChangedHandler(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength);

/// <summary>The resource is checked and in place.</summary>
public delegate void ResourceUpdateSuccessHandler(string name, string downloadPath, string downloadUri, int length, int compressedLength);

/// <summary>One try failed; retried while <paramref name="retryCount"/> is below <paramref name="totalRetryCount"/>.</summary>
public delegate void ResourceUpdateFailureHandler(string name, string downloadUri, int retryCount, int totalRetryCount, string errorMessage);
