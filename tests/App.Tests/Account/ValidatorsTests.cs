namespace PanelDiary.App.Tests.Account;

public class ValidatorsTests
{
    [Theory]
    [InlineData("ana@panel.com", true)]              // one domain label, then a part of three letters
    [InlineData("ana@panel.de", true)]
    [InlineData("ana.b-c_d@x-y.co.uk", true)]        // several parts of two or three characters
    [InlineData("ana@panel.12", true)]               // digits are word characters
    [InlineData("ñandú@correo.es", true)]            // letters of any script
    [InlineData("用户@例子.中国", true)]
    [InlineData("ana@mail.panel.com", false)]        // two labels before the last part: "panel" is too long for a part
    [InlineData("ana@panel.info", false)]            // a final part of four letters
    [InlineData("ana@panel.c", false)]
    [InlineData("ana@panel", false)]
    [InlineData("@panel.com", false)]
    [InlineData("ana@@panel.com", false)]
    [InlineData("ana panel@x.com", false)]
    [InlineData("ana@panel.com ", false)]
    [InlineData("ana@panel.com\n", false)]           // a final line break is not part of an address
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsValidEmail_accepts_a_name_one_domain_label_and_parts_of_two_or_three_characters(string? address, bool valid) =>
        Assert.Equal(valid, address.IsValidEmail());

    [Theory]
    [InlineData("Abcdef1", true)]                    // the upper-case letter also counts as the special character
    [InlineData("abcdef1", false)]                   // the same without the upper-case letter
    [InlineData("abcde#1", false)]                   // a special character does not stand in for the upper-case letter
    [InlineData("Abc#12", true)]                     // six characters
    [InlineData("Abc#1", false)]                     // five
    [InlineData("Abcdefghij1#", true)]               // twelve
    [InlineData("Abcdefghij12#", false)]             // thirteen
    [InlineData("ABCDEF1#", false)]                  // no lower-case letter
    [InlineData("Abcdefg#", false)]                  // no digit
    [InlineData("Äbcdef1", false)]                   // only A to Z count as upper-case
    [InlineData("Ab c#12", true)]                    // a space is any character
    [InlineData("Abcde1\n", false)]                  // a line break is not
    [InlineData("Abc\n#12", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsValidPassword_needs_6_to_12_characters_with_a_digit_a_lower_and_an_upper_case_letter(string? password, bool valid) =>
        Assert.Equal(valid, password.IsValidPassword());
}
