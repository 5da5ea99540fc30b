namespace PanelDiary.App.Account;

/// <summary>Empty base of every reply record the REST client decodes and every record the offline store keeps.</summary>
public class Data
{
}
