-- Number formats, text cutting and composite formatting.
local c = require "check"
local U = Extension.XUtils

local cases = {
    { 9999, "9999", "9999" }, { 10000, "10K", "10K" }, { 999999, "1000K", "999K" },
    { 1005000, "1M", "1M" }, { 1015000, "1.02M", "1M" }, { 123456789, "123.46M", "123M" },
    { 1000000000, "1B", "1B" }, { -20000, "-20K", "-20K" }, { -1999, "-1999", "-1999" },
}
for _, t in ipairs(cases) do
    c.eq(t[2], U.FormatNumberFloatUnit(t[1]), "float unit of " .. t[1])
    c.eq(t[3], U.FormatNumberIntUnit(t[1]), "int unit of " .. t[1])
end
c.eq("1,234,567", U.FormatNumberThousands(1234567), "thousands")
c.eq("ab", U.Substr("abcde", 2), "substr")
c.eq("abcde", U.Substr("abcde", 5), "substr of the whole")
c.fails(function() U.Substr("abc", -1) end, "negative", "negative length")
c.eq("Win 7 of 9", U.Format("Win {0} of {1}", { 7, 9 }), "format")
c.eq("0A-FF", U.BytesToPrintString("\10\255"), "byte dump")
c.eq("", U.BytesToPrintString(nil), "nil byte dump")
c.eq("number", type(U.GetTime()), "time")
c.eq(true, U.GetTime() > 1.6e9, "time since 1970")
c.done("formats")
