namespace IdolArcade.Main;

/// <summary>The two kinds of the account window, in their stored order.</summary>
public enum KindOfSign
{
    SignUp,
    LogIn,
}
