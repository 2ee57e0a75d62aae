#!/usr/bin/env bash
# Writes fixtures/libreoffice-calc.xlsx with LibreOffice Calc, headless, from the flat spreadsheet below.
# LibreOffice streams its parts: every entry carries the data-descriptor flag and zero sizes and CRC in its
# local header, the real ones stand only in the central directory (and the descriptor after the data).
# Needs: apt-get install libreoffice-calc (made with 7.4.7). The output is committed; rerun only to change it.
set -euo pipefail
cd "$(dirname "$0")/fixtures"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

cat > "$work/libreoffice-calc.fods" <<'FODS'
<?xml version="1.0" encoding="UTF-8"?>
<office:document xmlns:office="urn:oasis:names:tc:opendocument:xmlns:office:1.0" xmlns:table="urn:oasis:names:tc:opendocument:xmlns:table:1.0" xmlns:text="urn:oasis:names:tc:opendocument:xmlns:text:1.0" xmlns:number="urn:oasis:names:tc:opendocument:xmlns:datastyle:1.0" xmlns:style="urn:oasis:names:tc:opendocument:xmlns:style:1.0" xmlns:of="urn:oasis:names:tc:opendocument:xmlns:of:1.2" office:version="1.3" office:mimetype="application/vnd.oasis.opendocument.spreadsheet">
 <office:automatic-styles>
  <number:date-style style:name="N1"><number:year number:style="long"/><number:text>-</number:text><number:month number:style="long"/><number:text>-</number:text><number:day number:style="long"/></number:date-style>
  <style:style style:name="D" style:family="table-cell" style:data-style-name="N1"/>
 </office:automatic-styles>
 <office:body>
  <office:spreadsheet>
   <table:table table:name="Shop">
    <table:table-row><table:table-cell/><table:table-cell office:value-type="string"><text:p>[Items]</text:p></table:table-cell></table:table-row>
    <table:table-row><table:table-cell/><table:table-cell office:value-type="string"><text:p>Id</text:p></table:table-cell><table:table-cell office:value-type="string"><text:p>Name</text:p></table:table-cell><table:table-cell office:value-type="string"><text:p>Price</text:p></table:table-cell><table:table-cell office:value-type="string"><text:p>InStock</text:p></table:table-cell></table:table-row>
    <table:table-row><table:table-cell/><table:table-cell office:value-type="float" office:value="1"><text:p>1</text:p></table:table-cell><table:table-cell office:value-type="string"><text:p>Sword</text:p></table:table-cell><table:table-cell office:value-type="float" office:value="10.5"><text:p>10.5</text:p></table:table-cell><table:table-cell office:value-type="boolean" office:boolean-value="true"><text:p>TRUE</text:p></table:table-cell></table:table-row>
    <table:table-row><table:table-cell/><table:table-cell office:value-type="float" office:value="2"><text:p>2</text:p></table:table-cell><table:table-cell office:value-type="string"><text:p>Shield</text:p></table:table-cell><table:table-cell table:formula="of:=[.D3]*2" office:value-type="float" office:value="21"><text:p>21</text:p></table:table-cell><table:table-cell office:value-type="boolean" office:boolean-value="false"><text:p>FALSE</text:p></table:table-cell></table:table-row>
   </table:table>
   <table:table table:name="Dates">
    <table:table-row><table:table-cell table:style-name="D" office:value-type="date" office:date-value="1900-03-01"><text:p>1900-03-01</text:p></table:table-cell><table:table-cell table:style-name="D" office:value-type="date" office:date-value="2025-12-23"><text:p>2025-12-23</text:p></table:table-cell></table:table-row>
   </table:table>
  </office:spreadsheet>
 </office:body>
</office:document>
FODS

# A profile of its own, so that a running LibreOffice or the user's settings play no part.
soffice -env:UserInstallation="file://$work/profile" --headless --convert-to xlsx:"Calc MS Excel 2007 XML" \
  --outdir "$work" "$work/libreoffice-calc.fods" >/dev/null
cp "$work/libreoffice-calc.xlsx" libreoffice-calc.xlsx
ls -l libreoffice-calc.xlsx
