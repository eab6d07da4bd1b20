namespace Tervana.Backend.Sms;

/// <summary>Delivers a verification code to a phone. Throwing means "not delivered": the code is withdrawn.</summary>
public interface ISmsSender
{
    Task SendAsync(string phone, string code, SmsPurpose purpose, CancellationToken cancel);
}

public enum SmsPurpose
{
    Registered,
    ForgotPassword,
    CancelAccount,
}
