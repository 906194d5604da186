# Prints each failed test of the .trx result files given: its name, the first lines of its message
# and the last lines it wrote.
function unescape(s) { gsub(/&lt;/, "<", s); gsub(/&gt;/, ">", s); gsub(/&quot;/, "\"", s); gsub(/&apos;/, "'", s); gsub(/&#xD;/, "", s); gsub(/&#xA;/, "\n", s); gsub(/&amp;/, "\\&", s); return s }
function flush_output(   i, from) {
  if (kept == 0) return
  print "  last output:"
  from = kept > 15 ? kept - 15 : 0
  for (i = from; i < kept; i++) print "    " substr(out[i % 15], 1, 600)
}
/<UnitTestResult / {
  failed = ($0 ~ /outcome="Failed"/); inout = 0; inmsg = 0; kept = 0
  if (failed) { name = $0; sub(/.*testName="/, "", name); sub(/".*/, "", name); print "FAILED " unescape(name); lines = 0 }
}
failed && /<StdOut>/ { inout = 1; sub(/.*<StdOut>/, "") }
failed && inout {
  line = $0; done = sub(/<\/StdOut>.*/, "", line)
  out[kept % 15] = unescape(line); kept++
  if (done) inout = 0
  next
}
failed && /<Message>/ { inmsg = 1; sub(/.*<Message>/, "") }
failed && inmsg {
  line = $0; done = sub(/<\/Message>.*/, "", line)
  if (lines < 40) print "  " unescape(line); lines++
  if (done) { inmsg = 0; failed = 0; flush_output() }
}
