namespace Tornvale.Services.Storage;

public enum CreateAccountResult
{
    Created,
    NicknameTaken,

    /// <summary>Another request created an account for the same device secret first.</summary>
    SecretTaken,
}
